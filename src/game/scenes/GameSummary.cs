using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Palisade.Game.Scenes;

/// <summary>
/// The one JSON object the headless run prints at its end. Everything is read from the running scene,
/// so the summary describes what is on the battlefield, not what some counter believes.
/// </summary>
public static class GameSummary
{
    /// <summary>
    /// The summary as JSON. <paramref name="levelAtStart"/> is reported only while no level is being played
    /// (the title); in a level the summary names the level that scene was loaded with, so a run that went on
    /// to the next level reports that one. <paramref name="rulesSha256"/> names the rules played.
    /// </summary>
    /// <param name="controls">
    /// A run the player's keys, pad or mouse drove: the summary says the army's standing order and the
    /// element the pad's focus is on (<paramref name="focused"/>, null when the pad was not the last thing
    /// used). Runs of button names leave both out, so their summaries read as they always have.
    /// </param>
    /// <param name="extra">Writes further members at the end of the object (the host's own figures).</param>
    public static string Json(Engine engine, int levelAtStart, string? outcome, bool positions = false, string? rulesSha256 = null, bool controls = false, string? focused = null, Action<Utf8JsonWriter>? extra = null)
    {
        var watcher = engine.FindSingle<LevelWatcher>();
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", engine.Time.FrameCount);
            Number(w, "seconds", engine.Time.FrameClockExact);
            Number(w, "time", engine.Time.GameClockExact);
            Number(w, "timeScale", engine.Time.TimeScale);
            if (outcome == null) w.WriteNull("outcome");
            else w.WriteString("outcome", outcome);
            w.WriteNumber("level", watcher != null && watcher.level >= 1 ? watcher.level : levelAtStart);
            State(w, engine, watcher);
            if (controls)
            {
                if (Army(engine) is { } army) w.WriteString("army", army);
                else w.WriteNull("army");
                if (focused == null) w.WriteNull("focused");
                else w.WriteString("focused", focused);
            }
            if (positions) Positions(w, engine);
            Refused(w, engine.RefusedPresses);
            // whether the progress below is what the store holds: false when its last save failed (a full disk)
            w.WriteBoolean("saved", engine.Preferences.WriteProblem == null);
            w.WriteStartObject("prefs");
            foreach (var (key, (kind, value)) in engine.Preferences.Entries)
            {
                if (kind == PrefKind.Int) w.WriteNumber(key, (int)value);
                else Number(w, key, (float)value);
            }
            w.WriteEndObject();
            // last, so that two games by different rules compare field for field up to here
            if (rulesSha256 != null) w.WriteString("rules", rulesSha256);
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// The battlefield as the summary shows it: `ledger`, `units`, `enemies` and `buildings`. The timeline
    /// writes the same members each second, so a line of it reads as a summary does.
    /// </summary>
    public static void State(Utf8JsonWriter w, Engine engine, LevelWatcher? watcher)
    {
        Ledger(w, engine.FindSingle<Ledger>());
        Units(w, engine);
        Enemies(w, engine.FindSingle<EnemyBase>());
        Buildings(w, watcher);
    }

    /// <summary>The writer options of the summary, for hosts that write its members into lines of their own.</summary>
    public static JsonWriterOptions JsonOptions => WriterOptions;

    /// <summary>A figure as the summary writes it: rounded to four places, null when not finite.</summary>
    public static void WriteNumber(Utf8JsonWriter w, string name, double v) => Number(w, name, v);

    /// <summary>The army's standing order in a level ("retreat", "hold" or "attack"), or null elsewhere.</summary>
    public static string? Army(Engine engine)
    {
        var army = engine.FindSingle<ArmyCommand>();
        if (army == null) return null;
        if (army.isBack) return "retreat";
        return engine.FindSingle<CommandHighlight>()?.current == "attack" ? "attack" : "hold";
    }

    // Keys and outcomes are plain words; relaxed escaping keeps any other text readable instead of \uXXXX.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A figure rounded to four places (the form scripts and tests read), null when not finite.</summary>
    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        w.WritePropertyName(name);
        NumberValue(w, v);
    }

    private static void NumberValue(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteRawValue(Num(v), skipInputValidation: true);
        else w.WriteNullValue();
    }

    private static void Ledger(Utf8JsonWriter w, Ledger? c)
    {
        if (c == null) { w.WriteNull("ledger"); return; }
        w.WriteStartObject("ledger");
        Number(w, "food", c.getFood());
        Number(w, "wood", c.getWood());
        Number(w, "stone", c.getRock());
        Number(w, "coins", c.getCoin());
        w.WriteNumber("gems", c.getGems());
        w.WriteNumber("upgrade", c.getUpgrade());
        w.WriteNumber("workers", c.getWorkers());
        w.WriteEndObject();
    }

    /// <summary>Living player units by kind, as the summary names them.</summary>
    public static (int farmer, int treeCutter, int miner, int sword, int spear, int archer) LivingUnits(Engine engine)
    {
        int farmer = CountActive<Farmer>(engine), cutter = CountActive<TreeCutter>(engine), miner = CountActive<Miner>(engine);
        int sword = 0, spear = 0, archer = 0;
        var line = engine.FindSingle<ProductionLine>();
        if (line != null)
        {
            sword = CountActive(line.swordSpawner);
            spear = CountActive(line.spearSpawner);
            archer = CountActive(line.archerSpawner);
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

    private static int CountActive(Spawner? s)
    {
        if (s == null) return 0;
        int n = 0;
        foreach (var f in s.fighter)
            if (Component.Exists(f) && f.GameObject.ActiveInHierarchy) n++;
        return n;
    }

    private static void Units(Utf8JsonWriter w, Engine engine)
    {
        var u = LivingUnits(engine);
        w.WriteStartObject("units");
        w.WriteNumber("farmer", u.farmer);
        w.WriteNumber("treeCutter", u.treeCutter);
        w.WriteNumber("miner", u.miner);
        w.WriteNumber("sword", u.sword);
        w.WriteNumber("spear", u.spear);
        w.WriteNumber("archer", u.archer);
        // Soldier kinds beyond the stock ones, by their row's name, in card order.
        if (engine.FindSingle<ProductionLine>() is { } line)
        {
            foreach (var s in line.OtherSoldiers) w.WriteNumber(KindName(s), CountActive(s));
        }
        w.WriteEndObject();
    }

    /// <summary>The name a spawner's kind is listed under.</summary>
    public static string KindName(Spawner s) => s.kind?.Name ?? s.GameObject.Name.Replace("spawner.", "");

    private static void Enemies(Utf8JsonWriter w, EnemyBase? e)
    {
        if (e == null) { w.WriteNull("enemies"); return; }
        int alive = 0;
        foreach (var o in e.enemyObjects)
            if (GameObject.Exists(o) && o!.ActiveInHierarchy) alive++;
        w.WriteStartObject("enemies");
        w.WriteNumber("created", e.enemyObjects.Count);
        w.WriteNumber("released", e.Released);
        w.WriteNumber("alive", alive);
        w.WriteEndObject();
    }

    private static void Positions(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("positions");
        foreach (var u in UnitPositions.Of(engine))
        {
            w.WriteStartObject();
            w.WriteString("side", u.Enemy ? "enemy" : "player");
            w.WriteString("kind", u.Kind);
            Number(w, "x", u.At.X);
            Number(w, "y", u.At.Y);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Presses that did not reach their button (hidden, covered, greyed out), so a script's author sees them.</summary>
    private static void Refused(Utf8JsonWriter w, IReadOnlyList<RefusedPress> refused)
    {
        w.WriteStartArray("refusedPresses");
        foreach (var r in refused)
        {
            w.WriteStartObject();
            w.WriteString("button", r.Button);
            Number(w, "time", r.Time);
            w.WriteNumber("frame", r.Frame);
            w.WriteString("reason", r.Reason);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void Buildings(Utf8JsonWriter w, LevelWatcher? watcher)
    {
        if (watcher == null) { w.WriteNull("buildings"); return; }
        w.WriteStartObject("buildings");
        Hp(w, "player", watcher.playerHome);
        Hp(w, "enemy", watcher.enemyHome);
        w.WriteEndObject();
    }

    /// <summary>Hit points of each building, 0 once it has fallen (its remainder may be negative).</summary>
    private static void Hp(Utf8JsonWriter w, string name, GameObject?[] homes)
    {
        w.WriteStartArray(name);
        foreach (var home in homes)
        {
            var h = GameObject.Exists(home) ? home!.GetComponent<Health>() : null;
            if (h == null) { w.WriteNullValue(); continue; }
            NumberValue(w, home!.ActiveInHierarchy ? Math.Max(0, h.healthAmount) : 0);
        }
        w.WriteEndArray();
    }

    public static string Num(double v) => double.IsFinite(v) ? Math.Round(v, 4).ToString("0.####", CultureInfo.InvariantCulture) : "null";
}
