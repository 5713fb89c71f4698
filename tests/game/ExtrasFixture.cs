

/*
 * Builds the title or level scene in a fresh engine and offers lookups for tests to find objects,
 * controls and sounds in it. Title and LevelEngine both go through New, which registers the scenes
 * before one is loaded. The lookups throw with the missing name instead of returning null, so a
 * test stops where the object is absent and not at some later use.
 */
namespace Palisade.Game.Tests;

/// <summary>The real scenes with their extras, built headless.</summary>
internal static class ExtrasFixture
{
    public static Engine Title(UserSettings? settings = null)
    {
        var engine = New(settings);
        engine.Scenes.LoadNow(GameSetup.TitleScene);
        // Extras are added only if their settings button is missing, so they can't end up in the
        // scene twice.
        if (!Has(engine, "settings.open")) Extras.BuildTitleExtras(engine, Named(engine, "ui"));
        return engine;
    }

    public static Engine LevelEngine(UserSettings? settings = null, int level = 1, int coins = 0)
    {
        var engine = New(settings);
        // Preferences must be in place before the scene loads, as the level is set up from them.
        // Values of 1 and 0 are not written, which leaves those keys absent as in a first game.
        if (level != 1) engine.Preferences.SetInt("level", level);
        if (coins != 0) engine.Preferences.SetInt("coin", coins);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        AddLevelExtras(engine);
        return engine;
    }

    /// <summary>The level scene builds its extras itself: this checks they are there.</summary>
    public static void AddLevelExtras(Engine engine)
    {
        if (!Has(engine, "minimap.jump")) throw new InvalidOperationException("the level scene was built without its extras");
    }

    private static Engine New(UserSettings? settings)
    {
        var engine = new Engine(new EngineOptions { UserSettings = settings });
        GameSetup.RegisterScenes(engine);
        return engine;
    }

    public static bool Has(Engine engine, string button) => engine.ButtonNames().Contains(button);

    public static GameObject Named(Engine engine, string name)
    {
        // Objects already being destroyed may still be listed, so they are passed over in favour
        // of a live one with the same name.
        foreach (var o in engine.Objects)
            if (o.Name == name && !o.IsDestroying) return o;
        throw new InvalidOperationException($"no object named {name}");
    }

    /// <summary>The one live component of a class, active or not.</summary>
    public static T Only<T>(Engine engine) where T : Component
    {
        foreach (var c in engine.AllOf<T>())
            if (Component.Exists(c)) return (T)c;
        throw new InvalidOperationException($"no {typeof(T).Name} in the scene");
    }

    /// <summary>The first component of a class on an active object (a unit in the field, not its template).</summary>
    public static T Active<T>(Engine engine) where T : Component
    {
        // Templates are inactive but carry the same components, so without the check on the
        // hierarchy a test could pick up one of them.
        foreach (var c in engine.AllOf<T>())
            if (Component.Exists(c) && c.GameObject.ActiveInHierarchy) return (T)c;
        throw new InvalidOperationException($"no active {typeof(T).Name} in the scene");
    }

    public static Button Button(Engine engine, string name)
    {
        foreach (Button b in engine.AllOf<Button>())
            if (Component.Exists(b) && b.Name == name) return b;
        throw new InvalidOperationException($"no button {name}");
    }

    public static Slider Slider(Engine engine, string name)
    {
        foreach (Slider s in engine.AllOf<Slider>())
            if (Component.Exists(s) && s.Name == name) return s;
        throw new InvalidOperationException($"no slider {name}");
    }

    /// <summary>Presses a button as a player would: queued, handled at the next frame.</summary>
    public static void Press(Engine engine, string name)
    {
        engine.Press(name);
        engine.Step();
    }

    public static void Seconds(Engine engine, double seconds) => engine.RunSeconds(seconds);

    public static AudioManager Audio(Engine engine) => AudioManager.Instance(engine) ?? throw new InvalidOperationException("no audio manager");

    public static SoundClip Sound(Engine engine, string name)
    {
        foreach (var s in Audio(engine).sounds)
            if (s.name == name) return s;
        throw new InvalidOperationException($"no sound {name}");
    }

    public static string TempFile(string name)
    {
        // The random folder name keeps tests running side by side from sharing a file. The folder
        // is created, but the file itself is not.
        var dir = Path.Combine(Path.GetTempPath(), "palisade-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }
}
