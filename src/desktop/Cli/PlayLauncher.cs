using Palisade.Desktop.Graphics;
using Palisade.Desktop.Platform;
using Palisade.Desktop.Window;
using Palisade.Game.Scenes;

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
        // The window takes a few hundred ms to open and needs nothing of the settings or the data
        // folder, so it is opened hidden on this thread while a worker reads them. A start they refuse
        // closes it unseen (nothing written, the same message and exit code as before); a start they
        // allow shows it once it is sized and placed. A start with a script opens it only once the
        // script is read, as a script is what a refusal most often comes of (and it may be run in
        // a process that opens no windows of its own).
        bool named = HasDisplay(Environment.GetEnvironmentVariable);
        // a display that is named but does not answer would crash raylib's window creation
        bool answers = !named || !OperatingSystem.IsLinux() || X11ButtonEvents.DisplayAnswers();
        bool display = named && answers, early = display && o.ScriptFile == null && o.ReplayFile == null;
        // changed while this thread is still the game's only one: the process's environment is not
        // safe to change while another thread may read it
        var compose = early ? ComposeTable.Skipped() : null;
        if (early) GlDriverPreload.Start();
        // the cached sprites and text faces are read (or drawn again) from the start too; what they
        // would write into the data folder waits until the start is known to go ahead (its lock held,
        // the window open): a refused start writes nothing there
        var cacheWrites = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var preparing = Task.Run(() => Prepare(o, named, answers, stderr, cacheWrites.Task));
        string? windowProblem = null;
        if (early)
        {
            try { windowProblem = GameWindow.BeginOpen(o); }
            catch
            {
                cacheWrites.TrySetResult(false);
                try { preparing.Wait(); } catch (AggregateException) { }
                if (preparing.IsCompletedSuccessfully) preparing.Result.Dispose();
                throw;
            }
            finally { compose!.Dispose(); }
        }
        Prepared p;
        try { p = preparing.GetAwaiter().GetResult(); }
        catch
        {
            cacheWrites.TrySetResult(false);
            if (early) GameWindow.CloseUnseen();
            throw;
        }
        using var prepared = p;
        if (prepared.ExitCode is { } refused)
        {
            cacheWrites.TrySetResult(false);
            if (early) GameWindow.CloseUnseen();
            return refused;
        }
        if (!early)
        {
            try { windowProblem = GameWindow.BeginOpen(o); }
            catch
            {
                cacheWrites.TrySetResult(false);
                throw;
            }
        }
        cacheWrites.TrySetResult(windowProblem == null);
        if (windowProblem != null)
        {
            stderr.WriteLine($"palisade: {windowProblem}");
            return Program.ExitFailure;
        }
        return Play(prepared.Options, prepared, stdout, stderr);
    }

    /// <summary>What the window's start needs from the settings, the script and the data folder, or the exit code of a refused start.</summary>
    private sealed class Prepared : IDisposable
    {
        public int? ExitCode;
        public Script Script = null!;
        public string? FontSetting;
        public Task<SpriteAtlas.Pixels> AtlasPixels = null!;
        public Task<FontSet.Faces> Faces = null!;
        public PlayerSettings PlayerSettings = null!;
        public LogFile LogFile = null!;
        public StopSignals Signals = null!;
        public IDisposable? FolderLock;
        public GameWindow Window = null!;
        public Task<(Engine engine, Recorder? recorder, int startLevel)> Built = null!;
        public ReplayViewer? Viewer;
        public Dictionary<string, string> Settings = null!;
        /// <summary>The player's settings as the game started: a replay of it starts from them too (the hints then seen).</summary>
        public string StartSettings = "";
        /// <summary>The options with the rules read.</summary>
        public PlayOptions Options = null!;

        public void Dispose()
        {
            // the worker making the scene is let finish before the window and the sound device are closed under it
            if (Built != null) try { Built.Wait(); } catch (AggregateException) { }
            Window?.Dispose();
            Signals?.Dispose();
            PlayerSettings?.Dispose();
            LogFile?.Dispose();
            FolderLock?.Dispose();
        }
    }

    /// <summary>
    /// Everything before the window is needed, in the order a refusal is reported: settings, script,
    /// outputs, display, data folder; then the log, the progress and the player's settings.
    /// </summary>
    /// <param name="cacheWrites">Whether the sprites and faces may write their cache files, once known.</param>
    /// <summary>The folder beside the program that holds the caches made when it was packaged.</summary>
    public const string ShippedCacheFolder = "cache";

    private static Prepared Prepare(PlayOptions o, bool named, bool answers, TextWriter stderr, Task<bool> cacheWrites)
    {
        bool display = named && answers;
        var p = new Prepared();
        var dataDir = o.DataDir ?? DataDirectory.Default();
        var spriteCache = CacheDirectory.For(o.DataDir);
        // scripts/package.sh ships the sprites and faces of the packaged build beside it: a first start reads those
        var shipped = Path.Combine(Platform.ShippedFiles.Folder, ShippedCacheFolder);
        // they need nothing of what is checked below, so they are read beside the checks and the opening window
        var atlasPixels = display ? SpriteAtlas.Prepare(GameSetup.Sprites, spriteCache, cacheWrites, shipped) : null;
        var early = new List<string>();
        var settings = GameSettings.Load(GameSettings.DefaultPath, m => { stderr.WriteLine($"palisade: {m}"); early.Add(m); });
        settings.TryGetValue("font", out var fontSetting);
        var faces = display ? FontSet.Prepare(fontSetting, Platform.ShippedFiles.Folder, spriteCache, cacheWrites, shipped) : null;
        // the rules come before the script, whose buttons they make; a folder that fails lint is not played
        var rules = RulesFolder.Resolve(o.RulesDir, Platform.ShippedFiles.Folder, stderr);
        if (rules == null)
        {
            p.ExitCode = Program.ExitUsage;
            return p;
        }
        o = o with { Rules = rules };
        // the keyboard's layout, read once for all: a script's key:A, the key bindings and the badges all name keys as it prints them
        if (o.Keyboard == null && display && SystemKeyboardLayout.TryRead(Environment.GetEnvironmentVariable, early.Add) is { } system) o = o with { Keyboard = system };
        var script = o.ScriptFile == null ? Script.Empty : Script.Load(o.ScriptFile, ButtonCatalog.AllScenes(o.Presets, settings, o.Rules), o.Keyboard);
        ReplayFile? replay = null;
        if (o.ReplayFile != null)
        {
            replay = ReplayFile.Load(o.ReplayFile, ButtonCatalog.AllScenes(o.Presets, settings, o.Rules), o.Keyboard);
            script = replay.Script;
            // the recording names its rules folder, but a path read from a file is not followed on its own say
            if (replay.RulesDir != null && o.RulesDir == null)
                replay.Problems.Add($"{Path.GetFileName(o.ReplayFile)} was played by the rules in {Script.Clip(replay.RulesDir)}: give --rules to replay it by them; it plays by the stock rules");
            // the game the recording starts: its scene, its seed and the progress it was played on
            o = o with { Scene = replay.Scene, Seed = replay.Seed, Presets = replay.Presets };
        }
        p.Options = o;

        // a picture or figures that cannot be written are known now, not after every frame has run
        foreach (var (what, path) in new[] { ("screenshot", o.Screenshot), ("figures", o.MeasureDraw), ("UI tree", o.UiFile), ("recording", o.RecordFile), ("input recording", o.RecordInputFile), ("summary", o.SummaryFile) })
        {
            if (path == null || OutputFile.CheckWritable(path) is not { } problem) continue;
            stderr.WriteLine($"palisade: {what} cannot be written to {path}: {problem}");
            p.ExitCode = Program.ExitFailure;
            return p;
        }

        // raylib's window creation crashes the process outright without a display, so ask first
        if (!named)
        {
            stderr.WriteLine("palisade: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set), so the window cannot open.");
            stderr.WriteLine("palisade: run it on a desktop session, under a virtual screen (xvfb-run), or use 'palisade sim' for a headless run.");
            p.ExitCode = Program.ExitUsage;
            return p;
        }

        var folderLock = DataFolderLock.TryAcquire(dataDir, out var lockProblem, out bool inUse);
        if (folderLock == null && inUse)
        {
            stderr.WriteLine($"palisade: {lockProblem}");
            p.ExitCode = Program.ExitFailure;
            return p;
        }
        p.FolderLock = folderLock;
        // after the folder's lock, so that a second game is told what it is told on any display
        if (!answers)
        {
            stderr.WriteLine($"palisade: the display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer, so the window cannot open.");
            p.ExitCode = Program.ExitFailure;
            return p;
        }
        try
        {
            p.AtlasPixels = atlasPixels!;
            p.Faces = faces!;
            var logFile = p.LogFile = new LogFile(dataDir, o.Verbose ? stderr : null);
            if (logFile.Problem != null) stderr.WriteLine($"palisade: {logFile.Problem}");
            logFile.WriteHeader("palisade");
            var hostLog = new RuntimeLog { Sink = logFile.Write };
            foreach (var m in early) hostLog.Write(m);
            hostLog.Write($"data folder {dataDir}, cache {spriteCache}");
            // which rules were played, for a report of what a game did
            hostLog.Write($"rules {o.Rules.Source} (sha256 {o.Rules.Sha256})");
            // the start goes ahead: what stopped starts left in the cache, and the cache earlier versions kept with the progress, go
            CacheDirectory.DeleteLeftovers(spriteCache, logFile.Write);
            if (o.DataDir == null) CacheDirectory.RemoveOldCache(dataDir, spriteCache, logFile.Write);
            if (lockProblem != null) hostLog.Write(lockProblem);
            // a stress battle rewrites the level number, so it is fought on a copy kept in memory, never on
            // the player's progress; so is a measured run, which must not depend on how far the player got
            bool scratchProgress = o.Stress > 0 || o.MeasureDraw != null || replay != null;
            var prefs = scratchProgress ? new Preferences(new MemoryPreferenceFile(), hostLog) : new Preferences(new FilePreferenceFile(dataDir), hostLog);
            if (scratchProgress) hostLog.Write("progress is kept in memory for this run");
            CommandLine.Apply(prefs, o.Presets);
            if (o.Stress > 0 && !prefs.HasKey(Keys.Level.Name)) Keys.Level.Write(prefs, Math.Max(5, o.Stress));
            var userSettings = new UserSettings(Path.Combine(dataDir, UserSettingsFile));
            if (userSettings.Problem != null) hostLog.Write(userSettings.Problem);
            CommandLine.Apply(userSettings, o.Settings);
            p.PlayerSettings = new PlayerSettings(userSettings);
            p.Settings = settings;
            p.StartSettings = userSettings.Serialize();
            // a replay plays on a copy of the player's settings: what it changes (a hint seen) is not the player's
            var gameSettings = replay != null ? Copy(userSettings) : userSettings;
            if (replay != null)
            {
                p.Viewer = Viewer(replay, o.ReplaySpeed, 0, canClose: false, hostLog, stderr);
                hostLog.Write($"replaying {o.ReplayFile}: {replay.Script.Presses.Count} presses to frame {replay.LastFrame}");
            }
            p.Signals = new StopSignals();
            p.Script = script;
            p.FontSetting = fontSetting;
            StartupSteps.Mark("settings read");
            // the window's thread has a log of its own while the scene is built beside it (a log is one thread's)
            var windowLog = new RuntimeLog { Sink = logFile.Write };
            var window = p.Window = new GameWindow(o, windowLog, stderr, p.PlayerSettings) { SpriteCacheFolder = spriteCache, PreparedAtlas = p.AtlasPixels, PreparedFonts = p.Faces };
            // the sound and the game's scene need no window, so they are made on a worker thread from
            // now, while the window opens and the sprites are uploaded: the first frame waits for both
            p.Built = Task.Run(() =>
            {
                window.StartSound(hostLog);
                var built = Build(o, window, settings, prefs, gameSettings, hostLog, logFile);
                // not waited for: where the scene is slow to build (code compiled as it is first run) the
                // window may be ready first, and then its engine and the scratch one step side by side
                if (o.ScriptFile == null && o.Stress == 0 && replay == null) _ = Task.Run(() => WarmUp(o, settings));
                return built;
            });
        }
        catch
        {
            p.Dispose();
            throw;
        }
        return p;
    }

    private static int Play(PlayOptions o, Prepared p, TextWriter stdout, TextWriter stderr)
    {
        var (window, built) = (p.Window, p.Built);
        try
        {
            window.Open();
            window.LoadGraphics(p.FontSetting);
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
        // what the game did, for replaying it headless and comparing: written however the window closed,
        // a display that went away included
        void WriteResults(ref int code)
        {
            if (o.RecordFile != null && !recorder!.Save(o.RecordFile, stderr)) code = Program.ExitFailure;
            var (lastEngine, lastViewer) = window.LastShown ?? (engine, p.Viewer);
            if (o.UiFile != null && !UiTreeFile.Write(o.UiFile, lastEngine, stderr, lastViewer?.Elements)) code = Program.ExitFailure;
            // a game driven by keys, pad or mouse lines (or recorded as them) says the army's order and the pad's focus, as its replay does
            bool controls = p.Script.HasInput || o.RecordInputFile != null;
            if (o.SummaryFile != null && !WriteSummary(o.SummaryFile, GameSummary.Json(engine, startLevel, HostHooks.Outcome(engine), rulesSha256: o.Rules.Sha256,
                    controls: controls, focused: window.Focused(engine)), stderr))
                code = Program.ExitFailure;
        }
        DisplayLoss.OnLost(() =>
        {
            p.LogFile.Write($"the display {Environment.GetEnvironmentVariable("DISPLAY")} went away after {engine.Time.FrameCount} frames; the game ends");
            int ignored = Program.ExitFailure;
            WriteResults(ref ignored);
            stderr.WriteLine($"palisade: the display {Environment.GetEnvironmentVariable("DISPLAY")} went away, so the game ends (the progress is kept as it was last saved)");
            stderr.Flush();
        });
        p.Viewer?.Follow(engine);
        // the level just played can be watched again from the recording kept in memory
        if (p.Viewer == null && recorder != null && o.Stress == 0 && o.MeasureDraw == null)
            window.WatchAgain = (_, loadedAt) => WatchAgain(recorder, o.Rules, p.Settings, p.StartSettings, p.LogFile, engine.Scenes.LoadCount, loadedAt, stderr);
        int code = window.Run(engine, p.Script, p.Signals, stdout, stderr, p.Viewer);
        WriteResults(ref code);
        if (engine.Preferences.WriteProblem is { } unsaved)
        {
            // the game played on without saving; the player is told so on the way out too
            stderr.WriteLine($"palisade: {unsaved}");
            if (code == Program.ExitOk) code = Program.ExitFailure;
        }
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
        engine.KeyNames = o.Keyboard ?? KeyboardLayout.Us;
        // every game but a replay is recorded, in memory unless --record names a file, so it can be watched again
        var recorder = o.ReplayFile == null || o.RecordFile != null ? new Recorder(engine, o.Scene, o.Seed, Recorder.StartingProgress(prefs, o.Presets), o.RulesDir) : null;
        int startLevel = Keys.Level.Read(prefs);
        GameSetup.RegisterScenes(engine, o.Rules);
        engine.Scenes.LoadNow(CommandLine.SceneIndex(o.Scene));
        if (o.Stress > 0)
        {
            StressScenario.Prepare(engine, o.Stress);
            engine.Step();
            StressScenario.Fill(engine, o.Stress);
            StressScenario.Settle();
        }
        StartupSteps.Mark("scene built");
        return (engine, recorder, startLevel);
    }

    private static UserSettings Copy(UserSettings settings) => Settings(settings.Serialize());

    private static UserSettings Settings(string text)
    {
        var copy = new UserSettings();
        copy.Parse(text);
        return copy;
    }

    private static ReplayViewer Viewer(ReplayFile replay, int speed, long start, bool canClose, RuntimeLog log, TextWriter stderr)
    {
        var viewer = new ReplayViewer(speed, start, replay.LastFrame, replay.RefusedThen, replay.Problems, canClose);
        viewer.Said = line =>
        {
            log.Write("replay: " + line);
            stderr.WriteLine($"palisade: {line}");
        };
        return viewer;
    }

    /// <summary>
    /// The game so far played again from its start, unseen up to the load of the level on screen now
    /// (<paramref name="levelLoad"/>), then shown from there: the same presses into the same start give
    /// the same game. It plays silent, on copies of the progress and settings it started from.
    /// </summary>
    private static (Engine, Script, ReplayViewer)? WatchAgain(Recorder recorder, GameRules rules, Dictionary<string, string> settings, string startSettings, LogFile logFile,
        int levelLoad, long loadedAt, TextWriter stderr)
    {
        var log = new RuntimeLog { Sink = logFile.Write };
        var replay = ReplayFile.Parse(recorder.Closed, ButtonCatalog.AllScenes(Array.Empty<(string, string)>(), settings, rules), "this game");
        var prefs = new Preferences(new MemoryPreferenceFile(), log);
        CommandLine.Apply(prefs, replay.Presets);
        var engine = new Engine(new EngineOptions
        {
            FramesPerSecond = 60,
            Seed = replay.Seed,
            Headless = false,
            Preferences = prefs,
            Ads = new TestAdNetwork(),
            Settings = settings,
            UserSettings = Settings(startSettings),
        });
        engine.Log.Sink = logFile.Write;
        GameSetup.RegisterScenes(engine, rules);
        engine.Scenes.LoadNow(CommandLine.SceneIndex(replay.Scene));
        var viewer = Viewer(replay, 1, 0, canClose: true, log, stderr);
        viewer.CatchingUp = () => engine.Scenes.LoadCount < levelLoad && engine.Time.FrameCount < replay.LastFrame;
        viewer.CatchUpTo = loadedAt;
        viewer.Follow(engine);
        return (engine, replay.Script, viewer);
    }

    /// <summary>
    /// The scene built and stepped once more in a scratch engine, headless, on a worker while the window
    /// is still opening: what a first step meets for the first time (types loaded and set up, the clone
    /// plans, code compiled ahead only in part) is then paid here rather than in the window's first
    /// frame. The scratch engine shares nothing with the game's but those caches, which are made for
    /// engines on several threads (the balance runs play games side by side), and a run with a script
    /// does the same already, listing the buttons the script may press.
    /// </summary>
    private static void WarmUp(PlayOptions o, Dictionary<string, string> settings)
    {
        // a fault here is one the game's own engine meets and logs in its first step; the logs are the
        // game's threads', so this one writes to none of them
        try { ButtonCatalog.Of(o.Scene, o.Presets, settings, o.Rules); }
        catch (Exception) { }
        StartupSteps.Mark("scene warmed");
    }

    private static bool WriteSummary(string path, string json, TextWriter stderr)
    {
        if (OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(json + "\n")) is not { } problem) return true;
        stderr.WriteLine($"palisade: the summary could not be written to {path}: {problem}");
        return false;
    }
}
