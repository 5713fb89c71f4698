using System.Diagnostics;
using System.Text.Json;

namespace Palisade.Bench;

/// <summary>
/// Figures of the program as a player or a user of `sim` gets it: whole processes of the Release
/// build, timed from the outside, and the window's own drawing figures (--measure-draw).
/// </summary>
public static class Outside
{
    public sealed record Run(int exitCode, double wallSeconds, string stdout, string stderr);

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Palisade.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the bench must run from inside the source tree");
    }

    /// <summary>Builds the program in Release and returns its path.</summary>
    public static string BuildProgram(string root)
    {
        var build = Start("dotnet", new[] { "build", "-c", "Release", Path.Combine(root, "src", "desktop"), "-v", "q", "-nologo" }, root, 600);
        if (build.exitCode != 0) throw new InvalidOperationException("the program did not build:\n" + build.stdout + build.stderr);
        return Path.Combine(root, "src", "desktop", "bin", "Release", "net10.0", "palisade");
    }

    /// <summary>
    /// The game as a player downloads it (scripts/package.sh: single file, trimmed, ReadyToRun),
    /// packaged once into <paramref name="folder"/>; the program's path, or null with the reason.
    /// </summary>
    public static string? PackageProgram(string root, string folder, out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            problem = "the bench packages the linux-x64 game only, and this is not linux-x64";
            return null;
        }
        var r = Start("bash", new[] { Path.Combine(root, "scripts", "package.sh"), "--out", folder, "linux-x64" }, root, 1200);
        var stage = Path.Combine(folder, "build", "linux-x64", "stage");
        var program = Directory.Exists(stage) ? Directory.GetDirectories(stage).Select(d => Path.Combine(d, "palisade")).FirstOrDefault(File.Exists) : null;
        if (r.exitCode != 0 || program == null)
        {
            var said = (r.stderr + r.stdout).Trim().Split('\n');
            problem = $"scripts/package.sh linux-x64 failed (exit {r.exitCode}): {string.Join(" / ", said.TakeLast(3))}";
            return null;
        }
        return program;
    }

    public static Run Start(string file, IEnumerable<string> args, string workDir, int timeoutSeconds = 600)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        double wall = watch.Elapsed.TotalSeconds;
        return new Run(p.HasExited ? p.ExitCode : -1, wall, outTask.Result, errTask.Result);
    }

    /// <summary>`sim --stress 300 --seconds 60` as a user runs it: the whole process, its log file on.</summary>
    public static (double wall, double framesSeconds, double timesRealTime) StressProcess(string program, string root, int n, int seconds)
    {
        var r = Start(program, new[] { "sim", "--stress", n.ToString(), "--seconds", seconds.ToString() }, root);
        if (r.exitCode != 0) throw new InvalidOperationException("sim failed: " + r.stderr);
        // "... 3599 frames in 2.894 s (...)" on stderr: the time the frames took inside the process
        double frames = double.NaN;
        var at = r.stderr.IndexOf(" frames in ", StringComparison.Ordinal);
        if (at >= 0)
        {
            var rest = r.stderr[(at + 11)..];
            var end = rest.IndexOf(' ');
            if (end > 0 && double.TryParse(rest[..end], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) frames = v;
        }
        return (Math.Round(r.wallSeconds, 3), frames, Math.Round(seconds / r.wallSeconds, 1));
    }

    /// <summary>
    /// A fresh process's own figures of a stress battle from its first frame (`sim --measure`): frameMs
    /// (median, p99, max), gen2, bytesPerFrame; null with the reason when the run failed.
    /// </summary>
    public static JsonElement? MeasuredSim(string program, string root, int n, int seconds, out string? problem)
    {
        var r = Start(program, new[] { "sim", "--stress", n.ToString(), "--seconds", seconds.ToString(), "--measure" }, root);
        problem = null;
        var line = r.stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
        if (r.exitCode != 0 || line == null)
        {
            problem = $"sim --stress {n} --measure: exit {r.exitCode}: {r.stderr.Trim()}";
            return null;
        }
        using var doc = JsonDocument.Parse(line);
        return doc.RootElement.Clone();
    }

    /// <summary>Process start to exit of a headless run that plays one frame of the level.</summary>
    public static double HeadlessStart(string program, string root, int runs)
    {
        var best = double.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var r = Start(program, new[] { "sim", "--scene", "level", "--seconds", "0.02" }, root);
            if (r.exitCode == 0) best = Math.Min(best, r.wallSeconds * 1000);
        }
        return Math.Round(best, 1);
    }

    /// <summary>
    /// One headless run of one frame of the level: process start to its first frame, read by the
    /// program with the same clock as the window's first frame (the process's start as the system
    /// recorded it), and the whole process timed from outside (spawn to exit). Null when it failed.
    /// </summary>
    public static (double firstFrameMs, double wallMs)? HeadlessFirstFrame(string program, string root, string dataDir)
    {
        var r = Start(program, new[] { "sim", "--scene", "level", "--seconds", "0.02", "--data-dir", dataDir, "--verbose" }, root);
        const string Said = "sim: first frame ";
        int at = r.stderr.IndexOf(Said, StringComparison.Ordinal);
        if (r.exitCode != 0 || at < 0) return null;
        var rest = r.stderr[(at + Said.Length)..];
        int end = rest.IndexOf(' ');
        if (end <= 0 || !double.TryParse(rest[..end], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms)) return null;
        return (ms, Math.Round(r.wallSeconds * 1000, 1));
    }

    /// <summary>The median of a few figures (the lower middle one of an even count), NaN of none.</summary>
    public static double Median(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[(sorted.Length - 1) / 2];
    }

    /// <summary>How the window can be started here, or null when there is no display to be had.</summary>
    public static string[]? DisplayPrefix()
    {
        if (OnPath("xvfb-run")) return new[] { "xvfb-run", "-a", "-s", "-screen 0 1280x720x24" };
        return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? null : Array.Empty<string>();
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>One --measure-draw run of the window; its figures file parsed, or null with the reason.</summary>
    public static JsonElement? Draw(string program, string root, string[] prefix, string dataDir, int frames, string[] extra, out string? problem)
    {
        var file = Path.Combine(dataDir, $"draw-{Guid.NewGuid():n}.json");
        var args = new List<string>(prefix) { program, "--data-dir", dataDir, "--scene", "level", "--frames", frames.ToString(), "--measure-draw", file };
        args.AddRange(extra);
        var r = Start(args[0], args.Skip(1), root);
        problem = null;
        if (r.exitCode != 0 || !File.Exists(file))
        {
            problem = $"exit {r.exitCode}: {r.stderr.Trim()}";
            return null;
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.Clone();
    }
}
