using System.Diagnostics;
using Palisade.Desktop.Platform;
using Palisade.Game.Scenes;

namespace Palisade.Desktop.Cli;

/// <summary>
/// The headless run: the real scenes at fixed frames, no window and no sound, as fast as the machine
/// goes. Prints one JSON summary on stdout; everything else goes to stderr.
/// </summary>
internal static class SimRunner
{
    /// <param name="afterLoad">For tests: runs on the engine once the first scene is loaded.</param>
    public static int Run(SimOptions o, TextWriter stdout, TextWriter stderr, Action<Engine>? afterLoad = null)
    {
        var settings = GameSettings.Load(GameSettings.DefaultPath, m => stderr.WriteLine(m));

        if (o.ListButtons)
        {
            foreach (var name in ButtonCatalog.Of(o.Scene, o.Presets, settings, o.Rules)) stdout.WriteLine(name);
            return 0;
        }

        var keyboard = o.Keyboard ?? Window.KeyboardLayout.Us;
        var script = o.ScriptFile == null ? Script.Empty : Script.Load(o.ScriptFile, ButtonCatalog.AllScenes(o.Presets, settings, o.Rules), keyboard);

        // a recording that cannot be written is known now, not after the whole game has run
        if (o.RecordFile != null && OutputFile.CheckWritable(o.RecordFile) is { } unwritable)
        {
            stderr.WriteLine($"palisade: recording cannot be written to {o.RecordFile}: {unwritable}");
            return Program.ExitFailure;
        }

        if (o.TimelineFile != null && OutputFile.CheckWritable(o.TimelineFile) is { } noTimeline)
        {
            stderr.WriteLine($"palisade: timeline cannot be written to {o.TimelineFile}: {noTimeline}");
            return Program.ExitFailure;
        }

        bool scratch = o.DataDir == null;
        var dataDir = o.DataDir ?? DataDirectory.CreateScratch();
        // a run on a real data folder must not write beside a game that is playing from it
        string? lockProblem = null;
        using var folderLock = scratch ? null : DataFolderLock.TryAcquire(dataDir, out lockProblem);
        if (!scratch && folderLock == null)
        {
            stderr.WriteLine($"palisade: data folder {dataDir} is in use or not writable: {lockProblem}");
            return Program.ExitFailure;
        }
        try
        {
            using var logFile = new LogFile(dataDir, o.Verbose ? stderr : null);
            if (logFile.Problem != null) stderr.WriteLine(logFile.Problem);
            logFile.WriteHeader("palisade sim");

            var hostLog = new RuntimeLog { Sink = logFile.Write };
            // A stress battle rewrites the level number and fights whatever it is handed, so it is fought on
            // progress kept in memory, never on the player's, as in the window.
            var prefs = o.Stress > 0 ? new Preferences(new MemoryPreferenceFile(), hostLog) : new Preferences(new FilePreferenceFile(dataDir), hostLog);
            if (o.Stress > 0) hostLog.Write("progress is kept in memory for this run");
            CommandLine.Apply(prefs, o.Presets);
            // a stress battle is fought at a level high enough for enemy archers and a first batch of every enemy
            if (o.Stress > 0 && !prefs.HasKey(Keys.Level.Name)) Keys.Level.Write(prefs, Math.Max(5, o.Stress));
            // the player's settings (the key bindings among them) of the data folder, else kept in memory
            var userSettings = o.DataDir != null ? new UserSettings(Path.Combine(dataDir, PlayLauncher.UserSettingsFile)) : new UserSettings();
            if (userSettings.Problem != null) hostLog.Write(userSettings.Problem);
            CommandLine.Apply(userSettings, o.Settings);
            var main = new Engine(new EngineOptions
            {
                UserSettings = userSettings,
                FramesPerSecond = o.Fps,
                Seed = o.Seed,
                Headless = true,
                Preferences = prefs,
                Settings = settings,
            });
            main.Log.Sink = logFile.Write;
            // the drawn places (and the HUD's views: the minimap, the strength gauge) are worked out only
            // when the summary reports them or the UI of the last frame is written: nothing is drawn here
            main.KeepDrawnPlaces = o.Positions || o.UiFile != null;
            main.Log.Verbose = o.Verbose;
            main.KeyNames = keyboard;
            // keys, pad buttons and clicks go through the window's own input, against the scene's layout
            var player = script.HasInput ? new HeadlessPlayer(main, o.Verbose ? main.Log : null) : null;
            var recorder = o.RecordFile != null ? new Recorder(main, o.Scene, o.Seed, Recorder.StartingProgress(prefs, o.Presets), o.RulesDir) : null;
            GameSetup.RegisterScenes(main, o.Rules);
            int startLevel = Keys.Level.Read(prefs);
            main.Scenes.LoadNow(CommandLine.SceneIndex(o.Scene));
            afterLoad?.Invoke(main);
            var meter = o.TimelineFile != null ? new GameMeter(main) : null;
            var timeline = meter != null ? new Timeline(main, meter) : null;
            using var signals = new StopSignals();
            signals.Listen();
            long firstStart = Stopwatch.GetTimestamp();
            if (o.Stress > 0)
            {
                StressScenario.Prepare(main, o.Stress);
                main.Step();
                StressScenario.Fill(main, o.Stress);
                StressScenario.Settle();
            }
            else
            {
                Frame(main, script, player);
                timeline?.AfterFrame();
            }
            double firstFrameMs = Stopwatch.GetElapsedTime(firstStart).TotalMilliseconds;
            if (o.Verbose) stderr.WriteLine($"sim: first frame {Window.GameWindow.StartupMilliseconds():0} ms after the process started");

            long frames = Math.Max(1, (long)Math.Round(o.Seconds * o.Fps));
            string? outcome = null;
            // made before the clock starts, so keeping the times allocates nothing inside the frames
            var times = o.Measure ? new long[Math.Min(frames, FrameTimes.MaxKept)] : null;
            int timed = 0;
            int gen2Before = GC.CollectionCount(2);
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            long firstFrame = main.Time.FrameCount;
            var watch = Stopwatch.StartNew();
            while (main.Time.FrameCount < frames && !signals.StopRequested)
            {
                long frameStart = Stopwatch.GetTimestamp();
                Frame(main, script, player);
                if (times != null && timed < times.Length) times[timed++] = Stopwatch.GetTimestamp() - frameStart;
                timeline?.AfterFrame();
                if (o.UntilOutcome && (outcome = HostHooks.Outcome(main)) != null) break;
                if (main.QuitRequested) break;
            }
            watch.Stop();
            signals.StopListening();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            outcome ??= HostHooks.Outcome(main);

            if (o.Stress > 0)
            {
                long ran = Math.Max(1, main.Time.FrameCount - firstFrame);
                stderr.WriteLine($"stress: {o.Stress} soldiers against {o.Stress} enemies, {ran} frames in {watch.Elapsed.TotalSeconds:0.###} s " +
                                 $"({watch.Elapsed.TotalMilliseconds / ran:0.###} ms a frame, {ran / Math.Max(1e-9, watch.Elapsed.TotalSeconds) / o.Fps:0.#}x real time, " +
                                 $"{allocated / ran} bytes allocated a frame)");
            }
            if (main.Faults.Count > 0)
                stderr.WriteLine($"sim: {main.Faults.Count} error(s) in game code, first: {main.Faults[0].GetType().Name}: {main.Faults[0].Message}");
            if (signals.StopRequested) stderr.WriteLine($"sim: stopped by {signals.Name} after {main.Time.FrameCount} frames");

            // a recording that could not be written is reported; the game's result is still given
            bool recorded = recorder == null || recorder.Save(o.RecordFile!, stderr);
            timeline?.End();
            if (timeline != null && !timeline.Save(o.TimelineFile!, stderr)) return Program.ExitFailure;
            if (o.UiFile != null && !UiTreeFile.Write(o.UiFile, main, stderr)) return Program.ExitFailure;
            var measured = times == null ? null : new FrameTimes(times.AsSpan(0, timed), firstFrameMs, GC.CollectionCount(2) - gen2Before, GC.CollectionCount(2), allocated, Math.Max(1, main.Time.FrameCount - firstFrame));
            // one line feed on every system, so a summary made on Windows compares byte for byte with Linux's
            stdout.Write(GameSummary.Json(main, startLevel, outcome, o.Positions, o.Rules.Sha256, controls: player != null, player?.Focused(main), measured == null ? null : measured.Write) + "\n");
            if (!recorded) return Program.ExitFailure;
            // a run whose game code failed did not show what it was asked to show, whatever its summary says
            if (signals.StopRequested) return signals.ExitCode;
            // nor did one whose progress is not what the summary says it is
            if (prefs.WriteProblem is { } unsaved) stderr.WriteLine($"palisade: {unsaved}");
            return main.Faults.Count > 0 || prefs.WriteProblem != null ? Program.ExitFailure : Program.ExitOk;
        }
        finally
        {
            if (scratch) TryDelete(dataDir);
        }
    }

    private static void Frame(Engine engine, Script script, HeadlessPlayer? player)
    {
        if (player == null) script.PressDue(engine);
        else player.Frame(script);
        engine.Step();
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
