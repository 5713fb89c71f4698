using System.Diagnostics;
using Palisade.Desktop.Platform;
using Palisade.Game;
using Palisade.Runtime;

namespace Palisade.Desktop.Cli;

/// <summary>
/// The headless run: the real scenes at fixed frames, no window and no sound, as fast as the machine
/// goes. Prints one JSON summary on stdout; everything else goes to stderr.
/// </summary>
internal static class SimRunner
{
    public static int Run(SimOptions o, TextWriter stdout, TextWriter stderr)
    {
        var settings = GameSettings.Load(GameSettings.DefaultPath, m => stderr.WriteLine(m));

        if (o.ListButtons)
        {
            foreach (var name in ButtonCatalog.Of(o.Scene, o.Presets, settings)) stdout.WriteLine(name);
            return 0;
        }

        var script = o.ScriptFile == null ? Script.Empty : Script.Load(o.ScriptFile, ButtonCatalog.AllScenes(o.Presets, settings));

        bool scratch = o.DataDir == null;
        var dataDir = o.DataDir ?? DataDirectory.CreateScratch();
        try
        {
            using var logFile = new LogFile(dataDir, o.Verbose ? stderr : null);
            if (logFile.Problem != null) stderr.WriteLine(logFile.Problem);

            var games = new List<(Engine engine, Script script, int startLevel)>();
            for (int i = 0; i < o.Stress; i++)
            {
                // Extra stress copies keep their stores in memory: they measure, they do not persist.
                var file = i == 0 ? (IPreferenceFile)new FilePreferenceFile(dataDir) : new MemoryPreferenceFile();
                var hostLog = new RuntimeLog();
                if (i == 0) hostLog.Sink = logFile.Write;
                var prefs = new Preferences(file, hostLog);
                CommandLine.Apply(prefs, o.Presets);
                var engine = new Engine(new EngineOptions
                {
                    FramesPerSecond = o.Fps,
                    Seed = o.Seed + i,
                    Headless = true,
                    Preferences = prefs,
                    Settings = settings,
                });
                if (i == 0) engine.Log.Sink = logFile.Write;
                GameSetup.RegisterScenes(engine);
                int startLevel = prefs.GetInt("level", 1);
                engine.Scenes.LoadNow(CommandLine.SceneIndex(o.Scene));
                var s = i == 0 ? script : new Script(script.Presses);
                games.Add((engine, s, startLevel));
            }

            long frames = Math.Max(1, (long)Math.Round(o.Seconds * o.Fps));
            var main = games[0].engine;
            string? outcome = null;
            long allocBefore = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            for (long f = 0; f < frames; f++)
            {
                foreach (var (engine, s, _) in games)
                {
                    s.PressDue(engine);
                    engine.Step();
                }
                if (o.UntilOutcome && (outcome = HostHooks.Outcome(main)) != null) break;
            }
            watch.Stop();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
            outcome ??= HostHooks.Outcome(main);

            if (o.Stress > 1)
            {
                double perGame = main.Time.FrameCount / Math.Max(1e-9, watch.Elapsed.TotalSeconds);
                stderr.WriteLine($"stress: {o.Stress} games x {main.Time.FrameCount} frames in {watch.Elapsed.TotalSeconds:0.###} s " +
                                 $"({perGame * o.Stress:0} frames/s in all, {allocated / Math.Max(1, main.Time.FrameCount * o.Stress)} bytes allocated per game frame)");
            }
            if (main.Faults.Count > 0)
                stderr.WriteLine($"sim: {main.Faults.Count} error(s) in game code, first: {main.Faults[0].GetType().Name}: {main.Faults[0].Message}");

            stdout.WriteLine(GameSummary.Json(main, games[0].startLevel, outcome));
            return 0;
        }
        finally
        {
            if (scratch) TryDelete(dataDir);
        }
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
