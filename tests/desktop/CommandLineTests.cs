/*
 * Checks how command lines become options, and how bad ones are turned away. Tests of accepted
 * input call CommandLine.Parse, Preset or Setting directly and look at the result, while those of
 * exit codes and printed text go through Run, which calls Program.Run with two string writers. A
 * refusal shows as a UsageException at the first level and as exit code 2 with a message on stderr
 * at the second.
 */
using Palisade.Desktop;
using Palisade.Desktop.Cli;

namespace Palisade.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Play_defaults_to_the_title_scene_and_sim_to_the_level_for_a_minute_at_60_fps_with_seed_1()
    {
        // No arguments at all means play; only a leading command word such as sim gives another
        // kind of options.
        var play = Assert.IsType<PlayOptions>(CommandLine.Parse(Array.Empty<string>()));
        Assert.Equal("title", play.Scene);
        Assert.Null(play.Screenshot);
        Assert.Null(play.Frames);

        var sim = Assert.IsType<SimOptions>(CommandLine.Parse(new[] { "sim" }));
        Assert.Equal(("level", 60.0, 60, 1L, 0), (sim.Scene, sim.Seconds, sim.Fps, sim.Seed, sim.Stress));
        Assert.Null(sim.DataDir);
        Assert.False(sim.UntilOutcome);
    }

    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        // Mixes "--name value" with "--name=value", even for the same option given twice. The seed
        // shows that a value starting with a dash is taken as a value and not as the next option.
        var sim = Assert.IsType<SimOptions>(CommandLine.Parse(new[]
        {
            "sim", "--scene", "title", "--seconds=2.5", "--fps", "30", "--seed", "-7", "--set", "coin=5", "--set=farmerBag=250.5",
            "--until-outcome", "--list-buttons", "--stress", "3", "--script", "run.txt", "--data-dir", "somewhere",
        }));
        Assert.Equal(("title", 2.5, 30, -7L, 3), (sim.Scene, sim.Seconds, sim.Fps, sim.Seed, sim.Stress));
        // Repeated presets are kept in the order given, with their values still as text.
        Assert.Equal(new[] { ("coin", "5"), ("farmerBag", "250.5") }, sim.Presets);
        Assert.True(sim.UntilOutcome && sim.ListButtons);
        Assert.Equal("run.txt", sim.ScriptFile);
        // The relative name given above comes back as a full path, whereas the script file keeps
        // the name it was given.
        Assert.True(Path.IsPathRooted(sim.DataDir));

        var play = Assert.IsType<PlayOptions>(CommandLine.Parse(new[] { "--scene=level", "--screenshot", "shot.png", "--fullscreen", "--verbose" }));
        Assert.Equal("level", play.Scene);
        Assert.True(Path.IsPathRooted(play.Screenshot));
        Assert.Equal(60, play.Frames); // a screenshot without --frames waits a second of frames
        Assert.True(play.Fullscreen && play.Verbose);
    }

    /// <summary>
    /// The cases cover unknown names, missing values, values of the wrong shape or range, and
    /// options that do not go together or belong to the other command. Stress with the title scene
    /// is given in both orders, because the clash must be found whichever option is read first.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--scene", "menu")]
    [InlineData("--scene")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--seed", "1.5")]
    [InlineData("stray")]
    [InlineData("--set", "nosuchkey=1")]
    [InlineData("--setting", "display.uiScale=2")]
    [InlineData("--stress", "20", "--scene", "title")]
    [InlineData("--scene", "title", "--stress", "20")]
    [InlineData("--measure-draw", "m.json", "--fast")]
    [InlineData("--fast")]
    [InlineData("--camera", "41")]
    [InlineData("--camera", "left")]
    [InlineData("sim", "--fast")]
    [InlineData("sim", "--setting", "keys.command.back=NoSuchKey")]
    [InlineData("sim", "--setting", "keys.menu.pause=Q")]
    [InlineData("sim", "--seconds", "0")]
    [InlineData("sim", "--seconds", "-3")]
    [InlineData("sim", "--seconds", "NaN")]
    [InlineData("sim", "--fps", "0")]
    [InlineData("sim", "--fps", "60.5")]
    [InlineData("sim", "--stress", "0")]
    [InlineData("sim", "--screenshot", "a.png")]
    [InlineData("sim", "--set", "coin")]
    [InlineData("sim", "--set", "=3")]
    [InlineData("--replay", "game.txt", "--replay-speed", "3")]
    [InlineData("--replay-speed", "2")]
    [InlineData("--replay", "game.txt", "--scene", "level")]
    [InlineData("--replay", "game.txt", "--script", "other.txt")]
    [InlineData("--replay", "game.txt", "--set", "level=3")]
    [InlineData("--replay", "/no/such/recording.txt")]
    [InlineData("sim", "--replay", "game.txt")]
    [InlineData("sim", "--ui")]
    public void A_bad_command_line_is_refused_with_exit_code_2_and_a_message(params string[] args)
    {
        // Goes through the whole program rather than Parse, so it also proves that the refusal
        // reaches the exit code and that stdout stays empty for whoever reads results from it.
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.StartsWith("palisade: ", stderr);
    }

    /// <summary>
    /// Each key has its own rule. farmerBag=2.5 is refused for its size and not its fraction, since
    /// 250.5 is taken in an earlier test, while coin takes whole numbers and refuses 2.5. Numbers
    /// may be written with an exponent, as 1e2, and keys are matched by case, so Coin is unknown.
    /// </summary>
    [Theory]
    [InlineData("coin=5", true)]
    [InlineData("level=12", true)]
    [InlineData("farmerBag=300", true)]
    [InlineData("archerDamage=1e2", true)]
    [InlineData("swordHealth=100100", true)]
    [InlineData("farmerMine=830.25", true)]
    [InlineData("coin=-5", false)]
    [InlineData("level=0", false)]
    [InlineData("farmerBag=2.5", false)]
    [InlineData("farmerMine=1e-30", false)]
    [InlineData("swordHealth=3e38", false)]
    [InlineData("swordHealth=100110", false)]
    [InlineData("coin=2.5", false)]
    [InlineData("gems=", false)]
    [InlineData("upgrade=lots", false)]
    [InlineData("farmerBag=abc", false)]
    [InlineData("farmerBag=Infinity", false)]
    [InlineData("Coin=5", false)]
    [InlineData("nosuchkey=1", false)]
    public void A_preset_must_name_a_known_preference_and_fit_its_kind_and_range(string preset, bool accepted)
    {
        // For an accepted preset the key must come back as the text before the equals sign:
        // "coin=5" gives "coin". The value is not compared here.
        if (accepted) Assert.Equal(preset[..preset.IndexOf('=')], CommandLine.Preset(preset).key);
        else Assert.Throws<UsageException>(() => CommandLine.Preset(preset));
    }

    [Fact]
    public void Play_takes_presets_settings_and_the_stress_measure_and_picture_options()
    {
        // The camera's negative value is joined by an equals sign here, and neither a scene nor a
        // frame count is given, so both must be filled in from the other options.
        var play = Assert.IsType<PlayOptions>(CommandLine.Parse(new[]
        {
            "--set", "coin=5", "--set=level=3", "--setting", "display.uiScale=1.25", "--setting=display.palette=colourblind",
            "--stress", "300", "--measure-draw", "figures/m.json", "--camera=-12.5",
        }));
        Assert.Equal(new[] { ("coin", "5"), ("level", "3") }, play.Presets);
        // Settings are gathered in a list of their own, apart from the presets, though both are
        // written as KEY=VALUE and may be mixed on one line.
        Assert.Equal(new[] { ("display.uiScale", "1.25"), ("display.palette", "colourblind") }, play.Settings);
        // a stress battle is fought in the level even without --scene
        Assert.Equal(("level", 300, -12.5f), (play.Scene, play.Stress, play.Camera));
        Assert.True(Path.IsPathRooted(play.MeasureDraw));
        Assert.Equal(600, play.Frames); // a measured run without --frames measures ten seconds of frames
        Assert.True(play.Unattended);

        // The --fast option is refused when given alone, as a case above shows; here it comes with
        // a screenshot and a frame count and is accepted. The explicit 18000 must win over the 60
        // frames a screenshot gets by default.
        var fast = Assert.IsType<PlayOptions>(CommandLine.Parse(new[] { "--screenshot", "a.png", "--frames", "18000", "--fast" }));
        Assert.Equal((18000, true), (fast.Frames, fast.Fast));
        // The counterpart of the measured run above: a plain game has a player at it, so
        // Unattended must be false.
        Assert.False(Assert.IsType<PlayOptions>(CommandLine.Parse(Array.Empty<string>())).Unattended);
    }

    /// <summary>
    /// Accepted and refused values lie on both sides of a limit where there is one: uiScale takes
    /// 0.75 and 1.5 but not 0.5, and a volume takes 0 but not 1.01. NaN needs its own case because
    /// each ordered comparison with it is false, so a plain "below minimum or above maximum" test
    /// would let it through. window.x may be negative, as on a screen to the left of the main one.
    /// </summary>
    [Theory]
    [InlineData("display.fullscreen=true", true)]
    [InlineData("display.fullscreen=false", true)]
    [InlineData("display.fullscreen=yes", false)]
    [InlineData("display.uiScale=0.75", true)]
    [InlineData("display.uiScale=1.5", true)]
    [InlineData("display.uiScale=0.5", false)]
    [InlineData("display.uiScale=NaN", false)]
    [InlineData("display.palette=colourblind", true)]
    [InlineData("display.palette=standard", true)]
    [InlineData("display.palette=sepia", false)]
    [InlineData("volume.music=0", true)]
    [InlineData("volume.effects=1.01", false)]
    [InlineData("window.width=1600", true)]
    [InlineData("window.width=100", false)]
    [InlineData("window.x=-1920", true)]
    [InlineData("Display.uiScale=1", false)]
    [InlineData("coin=5", false)] // a preference, not a setting
    [InlineData("=1", false)]
    public void A_setting_must_name_a_known_player_setting_and_fit_what_it_holds(string setting, bool accepted)
    {
        // Only the key is compared. The slice is not reached for the refused cases, so "=1" with
        // its empty key goes straight to the check for an exception.
        if (accepted) Assert.Equal(setting[..setting.IndexOf('=')], CommandLine.Setting(setting).key);
        else Assert.Throws<UsageException>(() => CommandLine.Setting(setting));
    }

    [Fact]
    public void Help_is_printed_on_stdout_and_is_not_an_error()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("palisade sim", stdout);
    }

    [Theory]
    [InlineData("", "usage: palisade [OPTION]")]
    [InlineData("sim", "usage: palisade sim [OPTION]")]
    [InlineData("balance", "usage: palisade balance [OPTION]")]
    public void Each_command_prints_its_own_help_and_every_option_it_lists_is_one_it_takes(string command, string usage)
    {
        // The play command has no word of its own, so an empty name must add no argument at all;
        // an empty string would be passed on as one.
        var prefix = command.Length > 0 ? new[] { command } : Array.Empty<string>();
        var (code, help, _) = Run(prefix.Append("--help").ToArray());
        Assert.Equal(0, code);
        Assert.StartsWith(usage, help);
        // Reads the options back out of the help text: each line that starts with "--" once its
        // indent is gone is taken as one option. Splitting on single spaces turns padding into
        // empty words, which is why only words with a length are counted below.
        var listed = help.Split('\n').Select(l => l.TrimStart()).Where(l => l.StartsWith("--", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).ToList();
        // Guards the loop: if the help's layout changed and no line matched, the loop would check
        // nothing and the test would still pass.
        Assert.NotEmpty(listed);
        foreach (var words in listed)
        {
            // every listed option has its words of explanation, not only a name
            Assert.True(words.Count(w => w.Length > 0) >= 3, $"{words[0]} is listed without saying what it does");
            // The word after the name tells which value to supply, as in "--seed N", which is
            // tried as "--seed 2". An option without a value has padding or plain text there and
            // falls to the last arm, which adds nothing. The count above has already made sure
            // that a second word exists.
            var option = words[0];
            // a value of the right shape where the option takes one; what matters is that it is known
            var value = words[1] switch
            {
                "title|level" => new[] { "level" },
                "KEY=VALUE" => new[] { option == "--setting" ? "display.uiScale=1" : "level=2" },
                "FILE.png" => new[] { "shot.png" },
                "N" or "S" or "M" or "X" or "FRAME" => new[] { "2" },
                "us|fr|de" => new[] { "fr" },
                "DIR" or "FILE" or "FILE.json" => new[] { "x" },
                _ => Array.Empty<string>(),
            };
            // A refusal for another reason is allowed, because some options cannot stand alone:
            // --fast by itself is refused, yet it is known. An exception of another type is not
            // caught and fails the test.
            try { CommandLine.Parse(prefix.Append(option).Concat(value).ToArray()); }
            catch (UsageException e) { Assert.DoesNotContain("unknown option", e.Message); }
        }
    }

    [Fact]
    public void A_refused_preset_states_a_whole_number_range_in_whole_numbers()
    {
        // The upper bound is the largest 32-bit signed integer. The message must spell it out in
        // full, not in a rounded or exponent form such as a floating-point number of that size can
        // print as.
        var e = Assert.Throws<UsageException>(() => CommandLine.Preset("coin=-1"));
        Assert.Contains("0 to 2147483647", e.Message);
    }

    /// <summary>
    /// Runs the program inside the test process and returns what it wrote, with stdout and stderr
    /// kept apart. The balance tests use it too, so a change to the returned tuple reaches them as
    /// well.
    /// </summary>
    internal static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }
}
