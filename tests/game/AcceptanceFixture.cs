using System.Text.Json;

namespace Palisade.Game.Tests;

/// <summary>
/// The real scenes as the headless run plays them: seed 1, preferences preset before the load, the
/// shipped settings file, one first frame, then presses and frames.
/// </summary>
internal static class AcceptanceFixture
{
    public static Engine Start(int scene, params (string key, double value)[] presets)
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Settings = ShippedSettings() });
        GameSetup.RegisterScenes(engine);
        foreach (var (key, value) in presets)
        {
            if (Keys.Find(key) is StatKey stat) stat.Write(engine.Preferences, (float)value);
            else engine.Preferences.SetInt(key, (int)value);
        }
        engine.Scenes.LoadNow(scene);
        engine.Step();
        return engine;
    }

    public static Engine OpenLevel(params (string key, double value)[] presets) => Start(GameSetup.LevelScene, presets);

    public static Engine OpenTitle(params (string key, double value)[] presets) => Start(GameSetup.TitleScene, presets);

    public static IReadOnlyDictionary<string, string> ShippedSettings()
    {
        var text = File.ReadAllText(SceneFixture.RepoFile("src/desktop/palisade.settings.json"));
        return JsonSerializer.Deserialize<Dictionary<string, string>>(text)!;
    }

    public static JsonElement Summary(Engine engine)
    {
        using var doc = JsonDocument.Parse(GameSummary.Json(engine, LevelWatcher.StoredLevel(engine), HostHooks.Outcome(engine)));
        return doc.RootElement.Clone();
    }

    public static double Ledger(JsonElement summary, string key) => summary.GetProperty("ledger").GetProperty(key).GetDouble();

    public static int Prefs(JsonElement summary, string key) => summary.GetProperty("prefs").GetProperty(key).GetInt32();

    /// <summary>Plays a script file of the repository from the current frame, as `palisade sim --script` does.</summary>
    public static string? Play(Engine engine, string scriptFile, double seconds, bool untilOutcome)
    {
        var script = GameSetup.ParseScript(File.ReadAllText(SceneFixture.RepoFile(scriptFile)));
        return GameSetup.Run(engine, script, seconds, untilOutcome);
    }

    public static void Frames(Engine engine, int frames)
    {
        for (int i = 0; i < frames; i++) engine.Step();
    }

    /// <summary>Steps until the condition holds; the number of frames it took, or -1 if it never did.</summary>
    public static int FramesUntil(Engine engine, Func<bool> condition, int limit)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return i;
            engine.Step();
        }
        return condition() ? limit : -1;
    }

    /// <summary>Presses a button and lets the frame that handles the press run.</summary>
    public static void Click(Engine engine, string button)
    {
        Assert.Contains(button, engine.ButtonNames());
        engine.Press(button);
        engine.Step();
    }

    public static void Fund(Engine engine, float each = 5000)
    {
        var ledger = SceneFixture.Single<Ledger>(engine);
        ledger.addFood(each); ledger.addWood(each); ledger.addRock(each);
    }

    /// <summary>Takes both of one side's buildings down by hits, as a battle would.</summary>
    public static void Raze(Engine engine, GameObject?[] homes)
    {
        foreach (var home in homes)
            if (GameObject.Exists(home))
            {
                var hp = home!.GetComponent<Health>()!;
                hp.removeHealth(hp.healthAmount + 1);
            }
    }

    public static RecordingAudioOutput Audio(Engine engine) => (RecordingAudioOutput)engine.Audio;
}
