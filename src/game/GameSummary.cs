/*
 * Builds the headless run's closing JSON by hand in one StringBuilder. Json writes the clocks,
 * outcome and level itself, then hands the builder to Ledger, Units, Enemies and Buildings, and
 * finishes with the stored preferences. Each of those helpers writes its own property name and
 * value but no comma around it, so Json places the separators between them. A section whose scene
 * component is not found is written as null, which keeps the set of top-level properties the same
 * in every scene. Text goes through Quote, and fractional figures through Num.
 */
using System.Globalization;
using System.Text;

namespace Palisade.Game;

/// <summary>
/// The one JSON object the headless run prints at its end. Everything is read from the running scene,
/// so the summary describes what is on the battlefield, not what some counter believes.
/// </summary>
public static class GameSummary
{
    public static string Json(Engine engine, int startLevel, string? outcome)
    {
        var sb = new StringBuilder(512);
        sb.Append('{');
        sb.Append("\"frames\":").Append(engine.Time.FrameCount).Append(',');
        sb.Append("\"seconds\":").Append(Num(engine.Time.FrameClockExact)).Append(',');
        sb.Append("\"time\":").Append(Num(engine.Time.GameClockExact)).Append(',');
        sb.Append("\"timeScale\":").Append(Num(engine.Time.TimeScale)).Append(',');
        sb.Append("\"outcome\":").Append(outcome == null ? "null" : Quote(outcome)).Append(',');
        sb.Append("\"level\":").Append(startLevel).Append(',');
        Ledger(sb, engine.FindSingle<colletion>());
        sb.Append(',');
        Units(sb, engine);
        sb.Append(',');
        Enemies(sb, engine.FindSingle<spondenemy>());
        sb.Append(',');
        Buildings(sb, engine.FindSingle<levelManage>());
        sb.Append(',');
        sb.Append("\"prefs\":{");
        bool first = true;
        // An Int entry is cast to int and so loses any fraction. The others are narrowed to float
        // first, and Num's rounding then hides the binary tail: 0.083 held as a float still prints
        // as 0.083.
        foreach (var (key, (kind, value)) in engine.Preferences.Entries)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(Quote(key)).Append(':').Append(kind == PrefKind.Int ? ((int)value).ToString(CultureInfo.InvariantCulture) : Num((float)value));
        }
        // The first brace closes prefs, the second the whole object.
        sb.Append("}}");
        return sb.ToString();
    }

    private static void Ledger(StringBuilder sb, colletion? c)
    {
        sb.Append("\"ledger\":");
        if (c == null) { sb.Append("null"); return; }
        sb.Append("{\"food\":").Append(Num(c.getFood()))
          .Append(",\"wood\":").Append(Num(c.getWood()))
          .Append(",\"stone\":").Append(Num(c.getRock()))
          .Append(",\"coins\":").Append(Num(c.getCoin()))
          .Append(",\"gems\":").Append(c.getGems())
          .Append(",\"upgrade\":").Append(c.getUpgrade())
          .Append(",\"workers\":").Append(c.getWorkers()).Append('}');
    }

    /// <summary>Living player units by kind, as the summary names them.</summary>
    public static (int farmer, int treeCutter, int miner, int sword, int spear, int archer) LivingUnits(Engine engine)
    {
        // Workers are counted across the whole engine by component type, while fighters are
        // reached through the lists of the one spondAll. A scene without it reports 0 for all
        // three fighter kinds.
        int farmer = CountActive<farming>(engine), cutter = CountActive<treeCutter>(engine), miner = CountActive<rockmine>(engine);
        int sword = 0, spear = 0, archer = 0;
        var line = engine.FindSingle<spondAll>();
        if (line != null)
        {
            sword = CountActive(line.Swordsp);
            spear = CountActive(line.Spearsp);
            archer = CountActive(line.Archersp);
        }
        return (farmer, cutter, miner, sword, spear, archer);
    }

    private static int CountActive<T>(Engine engine) where T : Component
    {
        int n = 0;
        var all = engine.AllOf<T>();
        for (int i = 0; i < all.Count; i++)
            if (all[i].GameObject.ActiveInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// The list can hold fighters that no longer exist, so existence is tested before GameObject is
    /// touched. A null spond counts as 0.
    /// </summary>
    private static int CountActive(spond? s)
    {
        if (s == null) return 0;
        int n = 0;
        foreach (var f in s.fighter)
            if (Component.Exists(f) && f.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    private static void Units(StringBuilder sb, Engine engine)
    {
        var u = LivingUnits(engine);
        sb.Append("\"units\":{\"farmer\":").Append(u.farmer)
          .Append(",\"treeCutter\":").Append(u.treeCutter)
          .Append(",\"miner\":").Append(u.miner)
          .Append(",\"sword\":").Append(u.sword)
          .Append(",\"spear\":").Append(u.spear)
          .Append(",\"archer\":").Append(u.archer).Append('}');
    }

    /// <summary>
    /// created is the full length of the list, including entries that are gone or inactive, and
    /// alive counts only those still active. With 10 entries, 3 gone and 2 inactive, it writes
    /// created 10 and alive 5.
    /// </summary>
    private static void Enemies(StringBuilder sb, spondenemy? e)
    {
        sb.Append("\"enemies\":");
        if (e == null) { sb.Append("null"); return; }
        int alive = 0;
        foreach (var o in e.enemysList)
            if (GameObject.Exists(o) && o!.ActiveInHierarchy) alive++;
        sb.Append("{\"created\":").Append(e.enemysList.Count)
          .Append(",\"released\":").Append(e.Released)
          .Append(",\"alive\":").Append(alive).Append('}');
    }

    private static void Buildings(StringBuilder sb, levelManage? watcher)
    {
        sb.Append("\"buildings\":");
        if (watcher == null) { sb.Append("null"); return; }
        sb.Append("{\"player\":");
        Hp(sb, watcher.playerHome);
        sb.Append(",\"enemy\":");
        Hp(sb, watcher.enemyHome);
        sb.Append('}');
    }

    /// <summary>Hit points of each building, 0 once it has fallen (its remainder may be negative).</summary>
    private static void Hp(StringBuilder sb, GameObject?[] homes)
    {
        sb.Append('[');
        for (int i = 0; i < homes.Length; i++)
        {
            if (i > 0) sb.Append(',');
            // A missing building, or one without health, becomes null rather than being left out,
            // so positions in the output still match the array's indexes. Null therefore differs
            // from 0, which means fallen.
            var h = GameObject.Exists(homes[i]) ? homes[i]!.GetComponent<health>() : null;
            if (h == null) { sb.Append("null"); continue; }
            bool standing = homes[i]!.ActiveInHierarchy;
            // An inactive building reads 0 whatever health it has left, and an active one at -15
            // is raised to 0.
            sb.Append(Num(standing ? Math.Max(0, h.healthAmount) : 0));
        }
        sb.Append(']');
    }

    private static string Quote(string s)
    {
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        foreach (char ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (ch < ' ') sb.Append("\\u").Append(((int)ch).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// JSON has no NaN or infinity, so those become null. The invariant culture keeps the decimal
    /// point a point on every machine; 12.34567 gives 12.3457 and 3.0 gives 3.
    /// </summary>
    public static string Num(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
}
