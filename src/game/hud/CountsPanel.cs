using System.Globalization;
using System.Text;

namespace Palisade.Game.Hud;

/// <summary>
/// A small panel of who is on the field: workers by what they do, soldiers by kind, enemies alive.
/// Refreshed twice a second of real time, so it stays right while the game is paused; the labels are
/// rewritten only when a number changed.
/// </summary>
public sealed class CountsPanel : Component
{
    public GameObject? panel;
    public Text? workersTxt;
    public Text? soldiersTxt;
    public Text? enemiesTxt;
    public float refresh = 0.5f;
    /// <summary>Soldier kinds beyond the sword, spear and archer (rows a mod adds), counted apart by their name.</summary>
    public string[] otherKinds = Array.Empty<string>();

    private float sinceRefresh;
    private readonly StringBuilder sb = new();

    // working, walking, idle; sword, spear, archer, defender; enemies
    private readonly int[] counts = new int[8];
    private readonly int[] shownCounts = { -1, -1, -1, -1, -1, -1, -1, -1 };
    private int[] otherCounts = Array.Empty<int>();
    private int[] shownOther = Array.Empty<int>();

    /// <summary>How many of a kind beyond the stock soldiers are alive, by its name.</summary>
    public int Other(string name) => Array.IndexOf(otherKinds, name) is >= 0 and var i && i < otherCounts.Length ? otherCounts[i] : 0;

    public int Working => counts[0];
    public int Walking => counts[1];
    public int Idle => counts[2];
    public int Swords => counts[3];
    public int Spears => counts[4];
    public int Archers => counts[5];
    public int Defenders => counts[6];
    public int Enemies => counts[7];

    protected override void Start() => count();

    protected override void Update()
    {
        sinceRefresh += Time.UnscaledDeltaTime;
        if (sinceRefresh < refresh) return;
        sinceRefresh = 0;
        // A closed panel shows nothing, so it counts nothing; opening it counts at once.
        if (panel != null && !panel.ActiveInHierarchy) return;
        count();
    }

    public void toggle()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        if (panel.ActiveSelf) count();
    }

    /// <summary>Counts everyone alive now and rewrites the labels that changed.</summary>
    public void count()
    {
        Array.Clear(counts);
        if (otherCounts.Length != otherKinds.Length)
        {
            otherCounts = new int[otherKinds.Length];
            shownOther = Enumerable.Repeat(-1, otherKinds.Length).ToArray();
        }
        Array.Clear(otherCounts);
        var all = Engine.AllOf<Health>();
        for (int i = 0; i < all.Count; i++)
        {
            var h = (Health)all[i];
            if (!Exists(h) || h.isDead || h.healthAmount <= 0) continue;
            var go = h.GameObject;
            if (!go.ActiveInHierarchy) continue;
            if (UnitCensus.KindOf(go) is not { } k) continue;
            // a kind a mod adds shares a stock kind's art and role, but is its own kind: its clones keep its name
            if (otherKinds.Length > 0 && k is UnitKind.Sword or UnitKind.Spear or UnitKind.Archer && Array.IndexOf(otherKinds, go.Name) is >= 0 and var other)
            {
                otherCounts[other]++;
                continue;
            }
            switch (k)
            {
                case UnitKind.Farmer or UnitKind.TreeCutter or UnitKind.Miner:
                    counts[WorkerState(go)]++;
                    break;
                case UnitKind.Sword: counts[3]++; break;
                case UnitKind.Spear: counts[4]++; break;
                case UnitKind.Archer: counts[5]++; break;
                case UnitKind.DefendingArcher: counts[6]++; break;
                default: counts[7]++; break;
            }
        }
        Show();
    }

    /// <summary>0 gathering at a site, 1 walking, 2 idle (sheltering, or no free site).</summary>
    private static int WorkerState(GameObject go)
    {
        var g = go.GetComponent<Gatherer>();
        var mv = g?.movement;
        if (mv != null && mv.isMoving()) return 1;
        if (g == null || g.isSafe || g.state != "work") return 2;
        var anim = mv?.animator;
        // The gather pose is on exactly while a take happens at the site.
        return anim == null || anim.GetBool("gather") ? 0 : 2;
    }

    private bool Changed(int from, int to)
    {
        bool changed = false;
        for (int i = from; i < to; i++)
        {
            if (shownCounts[i] != counts[i]) changed = true;
            shownCounts[i] = counts[i];
        }
        return changed;
    }

    private void Show()
    {
        var inv = CultureInfo.InvariantCulture;
        if (Changed(0, 3) && workersTxt != null)
        {
            sb.Clear().Append("Workers  ").Append(counts[0].ToString(inv)).Append(" working, ")
              .Append(counts[1].ToString(inv)).Append(" walking, ").Append(counts[2].ToString(inv)).Append(" idle");
            workersTxt.Content = sb.ToString();
        }
        bool othersChanged = false;
        for (int i = 0; i < otherCounts.Length; i++)
        {
            if (shownOther[i] != otherCounts[i]) othersChanged = true;
            shownOther[i] = otherCounts[i];
        }
        if ((Changed(3, 7) | othersChanged) && soldiersTxt != null)
        {
            sb.Clear().Append("Soldiers  ").Append(counts[3].ToString(inv)).Append(" sword, ")
              .Append(counts[4].ToString(inv)).Append(" spear, ").Append(counts[5].ToString(inv)).Append(" archer, ")
              .Append(counts[6].ToString(inv)).Append(" defenders");
            // a no-break space keeps each number on the line of its noun when the kinds a mod adds wrap the line
            for (int i = 0; i < otherCounts.Length; i++) sb.Append(", ").Append(otherCounts[i].ToString(inv)).Append('\u00A0').Append(otherKinds[i]);
            soldiersTxt.Content = sb.ToString();
        }
        if (Changed(7, 8) && enemiesTxt != null)
        {
            sb.Clear().Append("Enemies on the field  ").Append(counts[7].ToString(inv));
            enemiesTxt.Content = sb.ToString();
        }
    }
}
