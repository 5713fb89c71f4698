namespace Palisade.Desktop.Tests;

/// <summary>
/// The game in a real window, playing through a real sound server (PulseAudio with a null sink, see
/// <see cref="SoundServer"/>), and what that server heard. Ten seconds of a level: the music, and the
/// gatherers' chopping and mining.
/// </summary>
public class SoundOutputTests
{
    private const int Frames = 600;

    private static void NeedDisplayAndServer()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the sound server tests run PulseAudio, on Linux");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        if (!SoundServer.Installed) Assert.Skip("no PulseAudio here (apt-get install pulseaudio pulseaudio-utils); .ci/run installs it");
        if (!VirtualScreen.Available) Assert.Skip("needs Xvfb, for a screen of the test's own");
    }

    /// <summary>Plays the level's first ten seconds with the settings given; what the server heard.</summary>
    /// <remarks>
    /// On a screen of its own: the game pauses when its window loses the focus, and another test's window
    /// on a shared screen would take it, stopping the gatherers and their sounds.
    /// </remarks>
    private static async Task<short[]> Heard(params string[] settings)
    {
        var cancel = TestContext.Current.CancellationToken;
        using var screen = await VirtualScreen.Start("1280x720", keepResources: false, cancel);
        using var server = await SoundServer.Start(cancel);
        var data = Directory.CreateTempSubdirectory("palisade-sound-").FullName;
        try
        {
            var recording = server.Record();
            var args = new List<string> { "--scene", "level", "--frames", Frames.ToString(), "--data-dir", data };
            foreach (var s in settings) { args.Add("--setting"); args.Add(s); }
            var (code, _, stderr) = await ProgramProcessTests.Start(psi =>
            {
                psi.Environment["XDG_RUNTIME_DIR"] = server.RuntimeDir;
                psi.Environment.Remove("PULSE_SERVER");
                psi.Environment["DISPLAY"] = $":{screen.Display}";
                psi.Environment.Remove("WAYLAND_DISPLAY");
            }, args.ToArray());
            var samples = await recording.Stop();
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var log = File.ReadAllText(Path.Combine(data, "palisade.log"));
            Assert.DoesNotContain("runs silent", log);
            return samples;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    [Theory]
    [Trait("Category", "Window")]
    [InlineData("music alone", "volume.musicOn=true", "volume.effects=0", true)]
    [InlineData("effects alone", "volume.musicOn=false", "volume.effects=1", true)]
    [InlineData("music off, effects at 0", "volume.musicOn=false", "volume.effects=0", false)]
    public async Task The_sound_server_hears_the_music_and_the_effects_the_settings_leave_on(string what, string music, string effects, bool audible)
    {
        NeedDisplayAndServer();
        var samples = await Heard(music, effects);
        Assert.True(samples.Length > SoundServer.Rate * 2 * 5, $"{what}: only {samples.Length / 2} frames recorded");
        int peak = SoundServer.Peak(samples);
        // tenths of a second that were heard: the music sounds all along, the chopping and mining most of
        // the level's second half, each at an RMS of a thousand or more; silence is every sample zero
        var tenth = SoundServer.Rate / 10 * 2;
        int loud = Enumerable.Range(0, samples.Length / tenth)
            .Count(i => Math.Sqrt(SoundServer.Energy(samples.AsSpan(i * tenth, tenth)) / tenth) > 100);
        if (audible) Assert.True(loud >= 20, $"{what}: {loud} tenths of a second heard, peak {peak}: too little reached the server");
        else Assert.True(peak == 0, $"{what}: {loud} tenths of a second heard, peak {peak}: the server heard something");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task The_effects_slider_scales_how_loud_the_effects_are()
    {
        NeedDisplayAndServer();
        var full = SoundServer.Energy(await Heard("volume.musicOn=false", "volume.effects=1"));
        var quarter = SoundServer.Energy(await Heard("volume.musicOn=false", "volume.effects=0.25"));
        Assert.True(quarter > 0, "nothing heard at a quarter of the effects' volume");
        // the same frames play the same effects: a quarter of the amplitude is a sixteenth of the energy
        double ratio = Math.Sqrt(full / quarter);
        Assert.True(ratio is > 3.2 and < 4.8, $"full effects are {ratio:0.00} times as loud as a quarter, not 4");
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task Without_a_sound_server_the_game_says_it_runs_silent_and_plays_on()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("a missing sound server is a Linux case");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        if (Directory.Exists("/dev/snd")) Assert.Skip("this machine has a sound card, which the game would play through");
        var dir = Directory.CreateTempSubdirectory("palisade-nosound-").FullName;
        try
        {
            // the socket of a server that has gone away: the game tries it, and the sound device fails to open
            var runtime = Directory.CreateDirectory(Path.Combine(dir, "run", "pulse")).Parent!.FullName;
            File.WriteAllText(Path.Combine(runtime, "pulse", "native"), "");
            var data = Path.Combine(dir, "data");
            var summary = Path.Combine(dir, "summary.json");
            var (code, _, stderr) = await ProgramProcessTests.Start(psi =>
            {
                psi.Environment["XDG_RUNTIME_DIR"] = runtime;
                psi.Environment.Remove("PULSE_SERVER");
            }, "--scene", "level", "--frames", "120", "--data-dir", data, "--summary", summary);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Contains("no sound device; the game runs silent", File.ReadAllText(Path.Combine(data, "palisade.log")));
            Assert.Contains("\"frames\":120,", File.ReadAllText(summary));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
