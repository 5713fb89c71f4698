using System.Globalization;
using System.Text;

namespace Palisade.Game.Hud;

/// <summary>
/// What happened in this level, for the summary on the win and defeat menus: the time played on the
/// game clock, the units made and lost by kind, the materials gathered and the enemies killed.
/// Units are counted by a scan once a second: a unit is made when first seen active, lost when it is
/// seen inactive again (the dead are deactivated, never destroyed). The free workers a level starts
/// with are lost like any other, but the player did not make them.
/// </summary>
public sealed class LevelStats : Component
{
    public Ledger? ledger;
    public float scanInterval = 1f;
    /// <summary>Soldier kinds beyond the sword, spear and archer (rows a mod adds), made and lost apart by their name.</summary>
    public string[] otherKinds = Array.Empty<string>();

    private float startClock;
    private float sinceScan;
    private float food;
    private float wood;
    private float stone;
    private readonly int[] made = new int[UnitCensus.KindCount];
    private readonly int[] lost = new int[UnitCensus.KindCount];

    private sealed class Seen
    {
        public UnitKind? kind;
        // the index of a mod's kind in otherKinds, or -1
        public int other = -1;
        public bool active;
        public bool gone;
        // handed over at the start of the level, not made by the player
        public bool given;
    }

    // Keyed by the health component: every unit and building has exactly one, and its list is the
    // cheapest complete census the engine keeps.
    private readonly Dictionary<Health, Seen> seen = new();
    private Action<string, float>? onCredit;

    public float TimePlayed => Time.GameClock - startClock;
    public float FoodGathered => food;
    public float WoodGathered => wood;
    public float StoneGathered => stone;
    public int Made(UnitKind kind) => made[(int)kind];
    public int Lost(UnitKind kind) => lost[(int)kind];
    private int[] madeOther = Array.Empty<int>(), lostOther = Array.Empty<int>();

    public int MadeOther(string name) => Array.IndexOf(otherKinds, name) is >= 0 and var i && i < madeOther.Length ? madeOther[i] : 0;
    public int EnemiesKilled => lost[(int)UnitKind.EnemyMelee] + lost[(int)UnitKind.EnemyArcher];

    protected override void Start()
    {
        startClock = Time.GameClock;
        ledger ??= FindSingle<Ledger>();
        if (ledger != null)
        {
            onCredit = credited;
            ledger.Credited += onCredit;
        }
        scan();
    }

    protected override void OnDestroy()
    {
        if (ledger != null && onCredit != null) ledger.Credited -= onCredit;
    }

    protected override void Update()
    {
        sinceScan += Time.DeltaTime;
        if (sinceScan < scanInterval) return;
        sinceScan = 0;
        scan();
    }

    /// <summary>Looks at every unit once; the summary calls it too, so the last second is not missed.</summary>
    public void scan()
    {
        if (madeOther.Length != otherKinds.Length)
        {
            madeOther = new int[otherKinds.Length];
            lostOther = new int[otherKinds.Length];
        }
        var all = Engine.AllOf<Health>();
        for (int i = 0; i < all.Count; i++)
        {
            var h = (Health)all[i];
            if (!Exists(h)) continue;
            if (!seen.TryGetValue(h, out var s))
            {
                var go = h.GameObject;
                // Templates sit inactive until cloned; only what is active in the scene can be a unit we saw.
                if (!go.ActiveInHierarchy) continue;
                s = new Seen { kind = UnitCensus.KindOf(go), given = go.GetComponent<StartUnit>() != null };
                // a kind a mod adds shares a stock kind's role but is its own kind: its clones keep its name
                if (s.kind is UnitKind.Sword or UnitKind.Spear or UnitKind.Archer) s.other = Array.IndexOf(otherKinds, go.Name);
                seen.Add(h, s);
            }
            if (s.kind is not { } k || s.gone) continue;
            bool active = h.GameObject.ActiveInHierarchy;
            if (active && !s.active)
            {
                s.active = true;
                if (!s.given)
                {
                    if (s.other >= 0) madeOther[s.other]++;
                    else made[(int)k]++;
                }
            }
            else if (!active && s.active)
            {
                s.gone = true;
                if (s.other >= 0) lostOther[s.other]++;
                else lost[(int)k]++;
            }
        }
    }

    // The ledger is also credited by shop packs and by refunds of cancelled units; only a gatherer's
    // deposit is gathering. A deposit happens while the gatherer stands at home in its carrying state
    // with exactly that load in its bag.
    private void credited(string what, float amount)
    {
        if (Gatherer.Depositor(Engine, what, amount) == null) return;
        if (what == "food") food += amount;
        else if (what == "wood") wood += amount;
        else if (what == "rock") stone += amount;
    }

    /// <summary>
    /// A time of play as minutes and seconds, the same on the panel and in the log: a thousandth of a
    /// second is let go, so the rounding of a clock read in single and in double precision cannot
    /// show 4:48 in one place and 4:49 in the other.
    /// </summary>
    public static string Clock(double seconds)
    {
        long secs = (long)Math.Floor(Math.Max(0, seconds) + 1e-3);
        return string.Create(CultureInfo.InvariantCulture, $"{secs / 60}:{secs % 60:00}");
    }

    /// <summary>The summary's lines: time, materials, enemies, then made and lost by kind.</summary>
    public string summary()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("Time played  ").Append(Clock(TimePlayed)).Append('\n');
        // a no-break space keeps each number on the line of its noun when the panel wraps the text
        sb.Append("Gathered  ").Append(Amount(food)).Append("\u00A0food, ").Append(Amount(wood)).Append("\u00A0wood, ")
          .Append(Amount(stone)).Append("\u00A0stone\n");
        sb.Append("Enemies killed  ").Append(EnemiesKilled.ToString(inv)).Append('\n');
        sb.Append("Made  ");
        AppendKinds(sb, made, UnitKind.Farmer, UnitKind.Archer, madeOther, otherKinds);
        sb.Append('\n').Append("Lost  ");
        AppendKinds(sb, lost, UnitKind.Farmer, UnitKind.DefendingArcher, lostOther, otherKinds);
        return sb.ToString();
    }

    private static string Amount(float v) => global::Palisade.Game.Economy.Ledger.Format(v);

    private static void AppendKinds(StringBuilder sb, int[] counts, UnitKind from, UnitKind to, int[] others, string[] otherNames)
    {
        bool any = false;
        void One(int n, string one, string many)
        {
            if (n == 0) return;
            if (any) sb.Append(", ");
            sb.Append(n.ToString(CultureInfo.InvariantCulture)).Append('\u00A0').Append((n == 1 ? one : many).Replace(' ', '\u00A0'));
            any = true;
        }
        for (var k = from; k <= to; k++)
        {
            var (one, many) = UnitCensus.Words(k);
            One(counts[(int)k], one, many);
            // the kinds a mod adds follow the stock soldiers
            if (k == UnitKind.Archer)
                for (int i = 0; i < others.Length && i < otherNames.Length; i++) One(others[i], otherNames[i], otherNames[i] + "s");
        }
        if (!any) sb.Append("none");
    }
}
