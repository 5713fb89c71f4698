using System.Text.Json;
using static Palisade.Bench.Program;

namespace Palisade.Bench;

/// <summary>
/// The window's rows: the plain level against an empty frame, the 300-a-side melee against the plain
/// level at one camera, and the first drawn frame of the Release build and of the package, warm and
/// cold, against a headless start. They need a display (xvfb-run will do) and are reported as not
/// measured without one.
/// </summary>
public static class WindowRows
{
    /// <summary>The world x the drawing rows look at, and the frame from which the melee fills the view there.</summary>
    private const float MeleeCamera = 8;
    private const int MeleeFrom = 1500;

    public static void Measure(string program, string root, bool quick, Dictionary<string, object> figures, List<Goal> goals)
    {
        var prefix = Outside.DisplayPrefix();
        if (prefix == null)
        {
            foreach (var g in new[] { "plain level frame", "300-a-side battle frame", "first drawn frame (the Release build)", "first drawn frame (the packaged game)" })
                goals.Add(new Goal(g, "not measured: no display and no xvfb-run", "-", false));
            return;
        }
        var data = Directory.CreateTempSubdirectory("palisade-bench-");
        try
        {
            int frames = quick ? 300 : 900;
            // One camera for both, over the place where the 300-a-side armies meet; the battle is timed
            // from 25 s on, once the melee fills the view (the frames before are played and drawn untimed).
            string camera = MeleeCamera.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var plain = Outside.Draw(program, root, prefix, data.FullName, frames, new[] { "--camera", camera }, out var p1);
            var battle = Outside.Draw(program, root, prefix, data.FullName, MeleeFrom + frames, new[] { "--stress", "300", "--camera", camera, "--measure-from", MeleeFrom.ToString() }, out var p2);
            // later starts on the same data folder (the runs above filled its cache): what a player gets from
            // the second game on
            int starts = quick ? 3 : 7;
            var release = Starts(program, root, prefix, data.FullName, starts);
            double F(JsonElement? e, string name, string stat = "median") =>
                e is { } v && v.TryGetProperty(name, out var s) && s.ValueKind == JsonValueKind.Object && s.GetProperty(stat).ValueKind == JsonValueKind.Number ? s.GetProperty(stat).GetDouble() : double.NaN;
            var drawing = new Dictionary<string, object?> { ["plain"] = plain?.ToString(), ["battle300"] = battle?.ToString() };
            release.AddTo(drawing);
            drawing["problems"] = new[] { p1, p2, release.Problem }.Where(p => p != null).ToArray();
            figures["drawing"] = drawing;
            double pf = F(plain, "frameMs"), pe = F(plain, "emptyFrameMs"), bf = F(battle, "frameMs");
            Console.WriteLine($"\ndrawing (1280x720, {frames} frames each, camera at {camera}): plain level {pf:0.00} ms (p99 {F(plain, "frameMs", "p99"):0.00}), empty frame {pe:0.00} ms, " +
                              $"300-a-side melee from frame {MeleeFrom} {bf:0.00} ms (p99 {F(battle, "frameMs", "p99"):0.00}, empty frame {F(battle, "emptyFrameMs"):0.00} ms), {F(battle, "drawCalls"):0} draw calls for {F(battle, "sprites"):0} sprites (medians)");
            Console.WriteLine($"{starts} starts each, taking turns (the Release build): {release.Summary()}");
            foreach (var p in new[] { p1, p2 }) if (p != null) Console.WriteLine("window run failed: " + p);
            // the work a frame asks of the machine, the software renderer's threads included: on a shared
            // machine the wall time is what the free cores allow, the processor time moves much less
            double pc = F(plain, "frameCpuMs"), bc = F(battle, "frameCpuMs");
            Console.WriteLine($"processor time a frame, every thread of the process: plain level {pc:0.00} ms, melee {bc:0.00} ms ({bc / pc:0.00}x; medians)");
            drawing["frameCpuMs"] = new { plain = pc, melee = bc };
            double r1 = Math.Round(pf / pe, 2), r2 = Math.Round(bf / pf, 2);
            goals.Add(new Goal("plain level frame vs empty frame", $"{r1:0.00}x ({pf:0.00} / {pe:0.00} ms)", "at most 2x", r1 <= 2));
            goals.Add(new Goal("300-a-side melee in view vs plain level, same camera", $"{r2:0.00}x ({bf:0.00} / {pf:0.00} ms; {F(battle, "sprites"):0} sprites against {F(plain, "sprites"):0}; processor time {bc / pc:0.00}x)", "at most 1.5x", r2 <= 1.5));
            goals.Add(release.Goal("first drawn frame vs headless first frame (the Release build; medians of starts taking turns)"));
            goals.Add(release.ColdGoal("cold first drawn frame vs a warm one (the Release build: new data folder, no cache)"));
            PackagedStart(root, prefix, starts, figures, goals);
        }
        finally
        {
            try { data.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The same start-up figure for the game as players get it: packaged once by scripts/package.sh
    /// into a temporary folder, on a data folder of its own (its cache files are its build's).
    /// </summary>
    private static void PackagedStart(string root, string[] prefix, int starts, Dictionary<string, object> figures, List<Goal> goals)
    {
        const string Figure = "first drawn frame vs headless first frame (the packaged game; medians of starts taking turns)";
        var folder = Directory.CreateTempSubdirectory("palisade-bench-package-");
        try
        {
            Console.WriteLine("\npackaging the game (scripts/package.sh linux-x64) into " + folder.FullName);
            var program = Outside.PackageProgram(root, folder.FullName, out var problem);
            if (program == null)
            {
                Console.WriteLine("packaged start not measured: " + problem);
                figures["packagedStart"] = new { problem };
                goals.Add(new Goal(Figure, "not measured: " + problem, "at most 3x", false));
                return;
            }
            var data = Directory.CreateDirectory(Path.Combine(folder.FullName, "data"));
            // the first start rasterises the sprites and faces into the cache; the measured ones read them
            var first = Outside.Draw(program, root, prefix, data.FullName, 2, Array.Empty<string>(), out var firstProblem);
            var packaged = Starts(program, root, prefix, data.FullName, starts);
            if (first == null) packaged.Problem ??= "the first start failed: " + firstProblem;
            var start = new Dictionary<string, object?>();
            packaged.AddTo(start);
            start["problem"] = packaged.Problem;
            figures["packagedStart"] = start;
            Console.WriteLine($"{starts} starts each, taking turns (the packaged game): {packaged.Summary()}");
            goals.Add(packaged.Goal(Figure));
            goals.Add(packaged.ColdGoal("cold first drawn frame vs a warm one (the packaged game: new data folder, no cache)"));
        }
        finally
        {
            try { folder.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Window starts of the level taking turns with headless ones on one data folder, so both are timed
    /// under the same load (the machine's load moves from second to second, so the medians are compared
    /// and the spread is shown).
    /// </summary>
    private static StartFigures Starts(string program, string root, string[] prefix, string dataDir, int starts)
    {
        var f = new StartFigures(starts);
        for (int i = 0; i < starts; i++)
        {
            if (Outside.HeadlessFirstFrame(program, root, dataDir) is { } h)
            {
                f.HeadlessMs.Add(h.firstFrameMs);
                f.HeadlessWallMs.Add(h.wallMs);
            }
            else f.Problem ??= "a headless start failed";
            var start = Outside.Draw(program, root, prefix, dataDir, 2, Array.Empty<string>(), out var problem);
            f.Problem ??= problem;
            if (start is { } st && st.GetProperty("startupMs").ValueKind == JsonValueKind.Number)
            {
                f.WindowMs.Add(st.GetProperty("startupMs").GetDouble());
                var steps = st.TryGetProperty("startupSteps", out var s) ? string.Join(", ", s.EnumerateObject().Select(p => $"{p.Name} {p.Value}")) : "";
                f.Steps.Add((f.WindowMs[^1], steps));
            }
            else f.Problem ??= "a window start wrote no startupMs";
            // a first start as a new player makes it: a data folder of its own with no cache in it
            var cold = Directory.CreateTempSubdirectory("palisade-bench-cold-");
            try
            {
                var c = Outside.Draw(program, root, prefix, cold.FullName, 2, Array.Empty<string>(), out var coldProblem);
                f.Problem ??= coldProblem;
                if (c is { } cs && cs.GetProperty("startupMs").ValueKind == JsonValueKind.Number) f.ColdMs.Add(cs.GetProperty("startupMs").GetDouble());
                else f.Problem ??= "a cold window start wrote no startupMs";
            }
            finally
            {
                try { cold.Delete(true); } catch (IOException) { }
            }
        }
        return f;
    }

    private sealed record StartFigures(int Count)
    {
        public List<double> WindowMs { get; } = new();
        public List<double> HeadlessMs { get; } = new();
        public List<double> HeadlessWallMs { get; } = new();
        public List<double> ColdMs { get; } = new();
        public double ColdMedian => Outside.Median(ColdMs);
        public List<(double ms, string steps)> Steps { get; } = new();
        public string? Problem { get; set; }
        public double WindowMedian => Outside.Median(WindowMs);
        public double HeadlessMedian => Outside.Median(HeadlessMs);
        public double HeadlessWallMedian => Outside.Median(HeadlessWallMs);
        public string? MedianSteps => Steps.OrderBy(s => s.ms).Select(s => s.steps).ElementAtOrDefault((Steps.Count - 1) / 2);
        // a failed start leaves its figure out, so the goal is only judged on all of them
        public bool AllStarted => WindowMs.Count == Count && HeadlessMs.Count == Count && Problem == null;

        /// <summary>The starts' figures, under the names the JSON gives them.</summary>
        public void AddTo(Dictionary<string, object?> into)
        {
            into["firstFrameMs"] = WindowMedian;
            into["firstFrameStartsMs"] = WindowMs;
            into["headlessFirstFrameMs"] = HeadlessMedian;
            into["headlessFirstFrameStartsMs"] = HeadlessMs;
            into["headlessProcessStartsMs"] = HeadlessWallMs;
            into["stepsOfTheMedianStart"] = MedianSteps;
            into["coldFirstFrameMs"] = ColdMedian;
            into["coldFirstFrameStartsMs"] = ColdMs;
        }

        private static string Spread(List<double> v) => v.Count == 0 ? "-" : $"{v.Min():0}-{v.Max():0}";

        public string Summary() =>
            $"first drawn frame median {WindowMedian:0} ms ({Spread(WindowMs)}); headless first frame median {HeadlessMedian:0} ms ({Spread(HeadlessMs)}), " +
            $"its whole process {HeadlessWallMedian:0} ms ({Spread(HeadlessWallMs)}); cold first drawn frame median {ColdMedian:0} ms ({Spread(ColdMs)}); ms after the process started, the median start: {MedianSteps}" +
            (Problem != null ? $"; failed: {Problem}" : "");

        public Goal ColdGoal(string figure)
        {
            double ratio = Math.Round(ColdMedian / WindowMedian, 2);
            var measured = $"{ratio:0.00}x ({ColdMedian:0} / {WindowMedian:0} ms; {ColdMedian - WindowMedian:0} ms more)";
            if (Problem != null) measured += $"; a start failed: {Problem}";
            return new Goal(figure, measured, "at most 1.5x", AllStarted && ColdMs.Count == Count && ratio <= 1.5);
        }

        public Goal Goal(string figure)
        {
            double ratio = Math.Round(WindowMedian / HeadlessMedian, 2), wallRatio = Math.Round(WindowMedian / HeadlessWallMedian, 2);
            var measured = $"{ratio:0.00}x ({WindowMedian:0} / {HeadlessMedian:0} ms; {wallRatio:0.00}x the headless whole process, {HeadlessWallMedian:0} ms)";
            if (Problem != null) measured += $"; a start failed: {Problem}";
            return new Goal(figure, measured, "at most 3x", AllStarted && ratio <= 3);
        }
    }
}
