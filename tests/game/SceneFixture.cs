
namespace Palisade.Game.Tests;

/// <summary>The real scenes, built headless, as the scene and end-to-end tests drive them.</summary>
internal static class SceneFixture
{
    /// <summary>A new engine with both scenes registered and the given scene loaded at the given level.</summary>
    public static Engine Load(int scene, int level = 1)
    {
        var engine = new Engine();
        if (level != 1) engine.Preferences.SetInt("level", level);
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(scene);
        return engine;
    }

    public static Engine LevelEngine(int level = 1) => Load(GameSetup.LevelScene, level);

    public static Engine Title() => Load(GameSetup.TitleScene);

    public static void Seconds(Engine engine, double seconds) => engine.RunSeconds(seconds);

    /// <summary>Live buttons of the loaded scene, active or not.</summary>
    public static List<Button> Buttons(Engine engine)
    {
        var list = new List<Button>();
        foreach (Button b in engine.AllOf<Button>())
            if (Component.Exists(b)) list.Add(b);
        return list;
    }

    public static T Single<T>(Engine engine) where T : class
        => engine.FindSingle<T>() ?? throw new InvalidOperationException($"no active {typeof(T).Name} in the scene");

    /// <summary>A file of the repository, found by walking up from the test's output folder.</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, relative);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{relative} not found above {AppContext.BaseDirectory}");
    }

    /// <summary>Runs a script file of the repository on the level scene until the outcome or the time limit.</summary>
    public static (Engine engine, string? outcome) RunScript(string? scriptFile, double seconds, int level = 1)
    {
        var engine = LevelEngine(level);
        var script = scriptFile == null ? new List<ScriptLine>() : GameSetup.ParseScript(File.ReadAllText(RepoFile(scriptFile)));
        var outcome = GameSetup.Run(engine, script, seconds, untilOutcome: true);
        return (engine, outcome);
    }
}
