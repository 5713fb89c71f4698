using System.Diagnostics;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A PulseAudio server of a test's own, in a private runtime folder, with one null sink ("cap") whose
/// monitor records what the game played: no other test, nor the machine's own sound, reaches it.
/// </summary>
internal sealed class SoundServer : IDisposable
{
    private const string Daemon = "/usr/bin/pulseaudio", Recorder = "/usr/bin/parec";
    public const int Rate = 44100;

    /// <summary>The XDG_RUNTIME_DIR a client is given to find this server.</summary>
    public string RuntimeDir { get; }

    private SoundServer(string dir) { RuntimeDir = dir; }

    public static bool Installed => OperatingSystem.IsLinux() && File.Exists(Daemon) && File.Exists(Recorder);

    public static async Task<SoundServer> Start(CancellationToken cancel)
    {
        // made for this user alone (0700), as a runtime folder must be
        var dir = Directory.CreateTempSubdirectory("palisade-pulse-").FullName;
        var server = new SoundServer(dir);
        try
        {
            var psi = server.Client(Daemon, "-D", "--exit-idle-time=-1", "-n", "--load=module-null-sink sink_name=cap", "--load=module-native-protocol-unix");
            using (var daemon = Process.Start(psi)!)
            {
                var said = daemon.StandardError.ReadToEndAsync(cancel);
                await daemon.WaitForExitAsync(cancel);
                Assert.True(daemon.ExitCode == 0, $"pulseaudio did not start: {await said}");
            }
            // -D returns once the server has forked; its socket may come a moment later
            var socket = Path.Combine(dir, "pulse", "native");
            for (int i = 0; i < 200 && !File.Exists(socket); i++) await Task.Delay(25, cancel);
            Assert.True(File.Exists(socket), "pulseaudio started but opened no socket");
            return server;
        }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>A program started as this server's client (its own HOME too: the server keeps its cookie there).</summary>
    public ProcessStartInfo Client(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_RUNTIME_DIR"] = RuntimeDir;
        psi.Environment["HOME"] = RuntimeDir;
        psi.Environment.Remove("PULSE_SERVER");
        return psi;
    }

    /// <summary>Records the sink from now until the recording is stopped.</summary>
    public Recording Record() => new(Process.Start(Client(Recorder, "-d", "cap.monitor", "--format=s16le", $"--rate={Rate}", "--channels=2"))!);

    public void Dispose()
    {
        var pidFile = Path.Combine(RuntimeDir, "pulse", "pid");
        if (File.Exists(pidFile) && int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid))
        {
            try
            {
                using var p = Process.GetProcessById(pid);
                p.Kill();
                p.WaitForExit(10_000);
            }
            catch (ArgumentException) { } // already gone
        }
        try { Directory.Delete(RuntimeDir, true); } catch (IOException) { }
    }

    /// <summary>What the recorder has heard, as 16-bit stereo samples.</summary>
    internal sealed class Recording
    {
        private readonly Process recorder;
        private readonly MemoryStream heard = new();
        private readonly Task copying;

        public Recording(Process recorder)
        {
            this.recorder = recorder;
            copying = recorder.StandardOutput.BaseStream.CopyToAsync(heard);
        }

        public async Task<short[]> Stop()
        {
            recorder.Kill();
            await recorder.WaitForExitAsync();
            await copying;
            recorder.Dispose();
            var bytes = heard.ToArray();
            var samples = new short[bytes.Length / 2];
            Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
            return samples;
        }
    }

    /// <summary>The sum of the squared samples: a sound twice as loud has four times as much, however long the silence around it.</summary>
    public static double Energy(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return sum;
    }

    public static int Peak(short[] samples)
    {
        int peak = 0;
        foreach (var s in samples) peak = Math.Max(peak, Math.Abs((int)s));
        return peak;
    }
}
