using System.Reflection;

namespace Palisade.Game.Tests;

/// <summary>Small scene-building helpers shared by the production, level, audio, ads and link tests.</summary>
internal static class ProductionFixture
{
    public static Engine NewEngine(IReadOnlyDictionary<string, string>? settings = null)
        => new(new EngineOptions { Settings = settings });

    /// <summary>A component on a new object that stays inactive while its fields are set, then activates.</summary>
    /// <summary>The number the spawner's card shows: units paid for and not yet made.</summary>
    public static string PendingText(Spawner s)
    {
        var views = s.Engine.AllOf<SpawnerView>();
        for (int i = 0; i < views.Count; i++)
            if (views[i] is SpawnerView v && v.spawner == s) return v.count!.Content;
        throw new InvalidOperationException($"no card shows {s.GameObject.Name}");
    }

    public static T Add<T>(Engine engine, string name, Action<T>? setUp = null, GameObject? parent = null) where T : Component, new()
    {
        var go = engine.Create(name, parent, active: false);
        var c = go.AddComponent<T>();
        setUp?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    /// <summary>A ledger that has started and holds the given materials.</summary>
    public static Ledger Ledger(Engine engine, float food = 0, float wood = 0, float stone = 0)
    {
        var ledger = Add<Ledger>(engine, "ledger");
        engine.Step();
        if (food > 0) ledger.addFood(food);
        if (wood > 0) ledger.addWood(wood);
        if (stone > 0) ledger.addRock(stone);
        return ledger;
    }

    public static Text Label(Engine engine, string name) => engine.Create(name).AddComponent<Text>();

    public static Image Picture(Engine engine, string name) => engine.Create(name).AddComponent<Image>();

    public static void Frames(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }

    /// <summary>Steps until the game clock reaches the given time (within half a frame).</summary>
    public static void RunToGameTime(Engine engine, double seconds)
    {
        for (int guard = 0; guard < 1_000_000 && engine.Time.GameClockExact < seconds - 1e-6; guard++) engine.Step();
    }

    public static TField Private<TField>(object owner, string field)
        => (TField)owner.GetType().GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(owner)!;

    public static RecordingAudioOutput Audio(Engine engine) => (RecordingAudioOutput)engine.Audio;

    public static TestAdNetwork AdNetwork(Engine engine) => (TestAdNetwork)engine.Ads;
}

/// <summary>
/// The player's base as the production tests need it: a ledger, an enemy base used only as the
/// registry of player units, the army command state with its safe place, six spawners with their
/// templates, pictures, labels and cancel buttons, and the production line.
/// </summary>
internal sealed class ProductionBase
{
    public static readonly string[] Codes = { "f", "t", "m", "s", "a", "sp" };

    public Engine Engine = null!;
    public Ledger Ledger = null!;
    public EnemyBase Registry = null!;
    public ArmyCommand Back = null!;
    public GameObject SafePlace = null!;
    public GameObject Units = null!;
    public ProductionLine Line = null!;
    public readonly Dictionary<string, Spawner> Spawners = new();
    public readonly Dictionary<string, GameObject> Templates = new();
    public AudioManager Audio = null!;

    /// <summary>Every unit made so far with the game time of the frame it appeared in, by template name.</summary>
    public List<(string name, double at)> Made = new();
    private int seen;

    public Spawner this[string code] => Spawners[code];

    public static string TemplateName(string code) => code switch
    {
        "f" => "farmer",
        "t" => "treeCutter",
        "m" => "miner",
        "s" => "sword",
        "a" => "archer",
        "sp" => "spear",
        _ => throw new ArgumentException(code),
    };

    public static ProductionBase Build(Action<string, Spawner>? setUp = null, Engine? engine = null)
    {
        var b = new ProductionBase { Engine = engine ?? ProductionFixture.NewEngine() };
        var e = b.Engine;
        b.Audio = ProductionFixture.Add<AudioManager>(e, "audio", a => a.sounds = new[]
        {
            new SoundClip { name = "pop", clip = "clip.pop", volume = 1, pitch = 1 },
            new SoundClip { name = "button", clip = "clip.button", volume = 1, pitch = 1 },
        });
        b.Ledger = ProductionFixture.Add<Ledger>(e, "ledger");
        // Inactive: it serves as the registry only; no enemies are made and no waves run.
        var baseObj = e.Create("enemyBase", active: false);
        b.Registry = baseObj.AddComponent<EnemyBase>();
        b.SafePlace = e.Create("safePlace");
        b.SafePlace.Position = new System.Numerics.Vector3(-40, 0, 0);
        b.Back = ProductionFixture.Add<ArmyCommand>(e, "back", x => { x.enemyBase = b.Registry; x.safePlace = b.SafePlace; });
        b.Units = e.Create("units");
        foreach (var code in Codes)
        {
            var template = Template(e, code);
            b.Templates[code] = template;
            var sp = ProductionFixture.Add<Spawner>(e, "spawner." + TemplateName(code), s =>
            {
                s.workers = template;
                s.parentTransform = b.Units;
                s.button = e.Create("cancel." + TemplateName(code), active: false);
                SpawnerView.Attach(e.Create("card." + TemplateName(code)), s, e.Create("pending." + TemplateName(code)).AddComponent<Text>(),
                    e.Create("countdown." + TemplateName(code)).AddComponent<Image>());
                s.enemyBase = b.Registry;
                s.safePlace = b.SafePlace;
                s.makesStartUnit = false;
                s.food = 10;
                s.wood = 5;
                s.stone = 2;
                s.isFighter = code is "s" or "a" or "sp";
                s.kind = GameRules.Stock.Kind(code);
                setUp?.Invoke(code, s);
            });
            b.Spawners[code] = sp;
        }
        b.Line = ProductionFixture.Add<ProductionLine>(e, "production", l =>
        {
            l.farmerSpawner = b.Spawners["f"]; l.treeCutterSpawner = b.Spawners["t"]; l.minerSpawner = b.Spawners["m"];
            l.swordSpawner = b.Spawners["s"]; l.archerSpawner = b.Spawners["a"]; l.spearSpawner = b.Spawners["sp"];
            l.back = b.Back; l.ledger = b.Ledger;
        });
        e.Step();
        b.Track();
        return b;
    }

    private static GameObject Template(Engine e, string code)
    {
        var t = e.Create(TemplateName(code), active: false);
        var mv = t.AddComponent<Movement>();
        mv.step = 2;
        t.AddComponent<Health>();
        switch (code)
        {
            case "f": t.AddComponent<Farmer>().movement = mv; break;
            case "t": t.AddComponent<TreeCutter>().movement = mv; break;
            case "m": t.AddComponent<Miner>().movement = mv; break;
            default:
                var f = t.AddComponent<Fighter>();
                f.movement = mv;
                f.archer = code == "a";
                f.distanceEnemy = code == "a" ? 8.5f : 1.5f;
                f.adjY = 0.05f;
                break;
        }
        return t;
    }

    public void Fund(float food = 1000, float wood = 1000, float stone = 1000)
    {
        Ledger.addFood(food);
        Ledger.addWood(wood);
        Ledger.addRock(stone);
    }

    /// <summary>Notes the units registered since the last look, at the current game time.</summary>
    public void Track()
    {
        for (; seen < Registry.people.Count; seen++) Made.Add((Registry.people[seen]!.Name, Engine.Time.GameClockExact));
    }

    public void Step()
    {
        Engine.Step();
        Track();
    }

    public List<GameObject> UnitsOf(string code)
    {
        var list = new List<GameObject>();
        foreach (var u in Registry.people)
            if (u != null && u.Name == TemplateName(code)) list.Add(u);
        return list;
    }
}
