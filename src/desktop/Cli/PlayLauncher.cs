using Palisade.Desktop.Graphics;
using Palisade.Desktop.Platform;
using Palisade.Desktop.Window;
using Palisade.Game;

namespace Palisade.Desktop.Cli;

/// <summary>Everything before the window opens: settings, script, display, data folder, log, progress.</summary>
internal static class PlayLauncher
{
    public const string UserSettingsFile = "settings.txt";

    public static bool HasDisplay(Func<string, string?> env)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        return !string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"));
    }

    public static int Run(PlayOptions o, TextWriter stdout, TextWriter stderr)
    {
        var early = new List<string>();
        var settings = GameSettings.Load(GameSettings.DefaultPath, m => { stderr.WriteLine($"palisade: {m}"); early.Add(m); });
        var script = o.ScriptFile == null ? Script.Empty : Script.Load(o.ScriptFile, ButtonCatalog.AllScenes(o.Presets, settings));

        // a picture or figures that cannot be written are known now, not after every frame has run
        foreach (var (what, path) in new[] { ("screenshot", o.Screenshot), ("figures", o.MeasureDraw) })
        {
            if (path == null || OutputFile.CheckWritable(path) is not { } problem) continue;
            stderr.WriteLine($"palisade: {what} cannot be written to {path}: {problem}");
            return Program.ExitFailure;
        }

        // raylib's window creation crashes the process outright without a display, so ask first
        if (!HasDisplay(Environment.GetEnvironmentVariable))
        {
            stderr.WriteLine("palisade: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so the window cannot open.");
            stderr.WriteLine("palisade: run it on a desktop session, under a virtual screen (xvfb-run), or use 'palisade sim' for a headless run.");
            return Program.ExitUsage;
        }

        var dataDir = o.DataDir ?? DataDirectory.Default();
        using var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem, out bool inUse);
        if (folderLock == null && inUse)
        {
            stderr.WriteLine($"palisade: {lockProblem}");
            return Program.ExitFailure;
        }
        var spriteCache = Path.Combine(dataDir, "cache");
        // the sprites and the text faces are read (from the cache, or drawn into it) on worker threads
        // from here until the window is open: the settings below and the window take about as long
        var atlasPixels = SpriteAtlas.Prepare(GameSetup.Sprites, spriteCache);
        settings.TryGetValue("font", out var fontSetting);
        var faces = FontSet.Prepare(fontSetting, AppContext.BaseDirectory, spriteCache);
        using var logFile = new LogFile(dataDir, o.Verbose ? stderr : null);
        if (logFile.Problem != null) stderr.WriteLine($"palisade: {logFile.Problem}");
        var hostLog = new RuntimeLog { Sink = logFile.Write };
        foreach (var m in early) hostLog.Write(m);
        hostLog.Write($"data folder {dataDir}");
        if (lockProblem != null) hostLog.Write(lockProblem);
        // a stress battle rewrites the level number, so it is fought on a copy kept in memory, never on
        // the player's progress; so is a measured run, which must not depend on how far the player got
        bool scratchProgress = o.Stress > 0 || o.MeasureDraw != null;
        var prefs = scratchProgress ? new Preferences(new MemoryPreferenceFile(), hostLog) : new Preferences(new FilePreferenceFile(dataDir), hostLog);
        if (scratchProgress) hostLog.Write("progress is kept in memory for this run");
        CommandLine.Apply(prefs, o.Presets);
        if (o.Stress > 0 && !prefs.HasKey(Keys.Level.Name)) Keys.Level.Write(prefs, Math.Max(5, o.Stress));
        var userSettings = new UserSettings(Path.Combine(dataDir, UserSettingsFile));
        if (userSettings.Problem != null) hostLog.Write(userSettings.Problem);
        CommandLine.Apply(userSettings, o.Settings);
        using var playerSettings = new PlayerSettings(userSettings);

        using var signals = new StopSignals();
        StartupSteps.Mark("settings read");
        // the window's thread has a log of its own while the scene is built beside it (a log is one thread's)
        var windowLog = new RuntimeLog { Sink = logFile.Write };
        using var window = new GameWindow(o, windowLog, stderr, playerSettings) { SpriteCacheFolder = spriteCache, PreparedAtlas = atlasPixels, PreparedFonts = faces };
        // the sound and the game's scene need no window, so they are made on a worker thread while this
        // one opens the window: each takes a few hundred ms, and the first frame waits for both
        var built = Task.Run(() =>
        {
            window.StartSound(hostLog);
            return Build(o, window, settings, prefs, userSettings, hostLog, logFile);
        });
        try
        {
            window.Open();
            window.LoadGraphics(fontSetting);
        }
        catch
        {
            // the worker is let finish before the window and the sound device are closed under it
            // (its fault, if it has one, is the second: the window's is the one reported)
            try { built.Wait(); } catch (AggregateException) { }
            throw;
        }
        var (engine, recorder, startLevel) = built.GetAwaiter().GetResult();
        // the scene was built without the mouse (the window made it), and no frame has run since but a stress battle's first
        engine.Input = window.Input;
        StartupSteps.Mark("scene loaded");
        int code = window.Run(engine, script, signals, stdout, stderr);
        // what the game did, for replaying it headless and comparing: written however the window closed
        if (recorder != null && !recorder.Save(o.RecordFile!, stderr)) code = Program.ExitFailure;
        if (o.SummaryFile != null && !WriteSummary(o.SummaryFile, GameSummary.Json(engine, startLevel, HostHooks.Outcome(engine)), stderr)) code = Program.ExitFailure;
        return code;
    }

    /// <summary>The engine with the chosen scene loaded (and a stress battle filled in), ready for its first frame.</summary>
    private static (Engine engine, Recorder? recorder, int startLevel) Build(PlayOptions o, GameWindow window, Dictionary<string, string> settings, Preferences prefs,
        UserSettings userSettings, RuntimeLog hostLog, LogFile logFile)
    {
        var ads = new TestAdNetwork();
        var engine = new Engine(new EngineOptions
        {
            FramesPerSecond = 60,
            Seed = o.Seed,
            Headless = false,
            Preferences = prefs,
            Audio = window.Audio,
            Browser = new SystemBrowser(settings, hostLog),
            Ads = ads,
            Settings = settings,
            UserSettings = userSettings,
        });
        engine.Log.Sink = logFile.Write;
        engine.Log.Verbose = o.Verbose;
        var recorder = o.RecordFile != null ? new Recorder(engine, o.Scene, o.Seed, o.Presets) : null;
        int startLevel = Keys.Level.Read(prefs);
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(CommandLine.SceneIndex(o.Scene));
        if (o.Stress > 0)
        {
            StressScenario.Prepare(engine, o.Stress);
            engine.Step();
            StressScenario.Fill(engine, o.Stress);
        }
        StartupSteps.Mark("scene built");
        return (engine, recorder, startLevel);
    }

    private static bool WriteSummary(string path, string json, TextWriter stderr)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, json + "\n");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"palisade: the summary could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
