/*
 * Runs the sim command in-process and judges it by exit code, stdout, stderr and the data folder
 * it leaves. Tests that only need the result go through Summary, which insists on exit 0 and a
 * single line of JSON; tests that expect a refusal or read stderr call CommandLineTests.Run
 * themselves. Progress is kept only when a run gets --data-dir, so those tests make up a fresh
 * folder name under the temp path and delete the folder in a finally block. SimFaultTests calls
 * SimRunner.Run directly, because it has to plant a failing component in the engine.
 */
using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>The headless run end to end, in-process, on the real scenes.</summary>
[LongFirst(8)]
public class SimTests
{
    /// <summary>
    /// The exit code is checked before parsing, so a failed run shows its stderr instead of a JSON
    /// error. The JsonDocument must stay undisposed: the returned element reads from it and would
    /// throw once it was gone.
    /// </summary>
    private static JsonElement Summary(params string[] args)
    {
        var (code, stdout, stderr) = CommandLineTests.Run(args);
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines); // exactly one JSON object, nothing else on stdout
        return JsonDocument.Parse(lines[0]).RootElement;
    }

    /// <summary>
    /// The frame count is seconds times fps, whatever the machine's speed: 10 s at 30 fps is 300
    /// frames, 0.5 s at 60 is 30.
    /// </summary>
    [Theory]
    [InlineData("10", "60", 600)]
    [InlineData("10", "30", 300)]
    [InlineData("0.5", "60", 30)]
    public void The_run_lasts_the_given_seconds_of_fixed_frames(string seconds, string fps, int frames)
    {
        var json = Summary("sim", "--seconds", seconds, "--fps", fps);
        Assert.Equal(frames, json.GetProperty("frames").GetInt32());
        // Parsed with the invariant culture because the argument is written with a point; a
        // culture with a decimal comma would misread "0.5".
        Assert.Equal(double.Parse(seconds, System.Globalization.CultureInfo.InvariantCulture), json.GetProperty("seconds").GetDouble(), 3);
    }

    [Fact]
    public void Presets_are_in_the_store_before_the_scene_starts_and_the_start_level_is_reported()
    {
        var json = Summary("sim", "--seconds", "0.1", "--set", "level=3", "--set", "farmerBag=250.5");
        // Level 3 must show both as the run's own level and in prefs. A preset stored after the
        // scene had started could still satisfy the second check, but not the first.
        Assert.Equal(3, json.GetProperty("level").GetInt32());
        var prefs = json.GetProperty("prefs");
        Assert.Equal(3, prefs.GetProperty("level").GetInt32());
        Assert.Equal(250.5, prefs.GetProperty("farmerBag").GetDouble(), 3);
    }

    [Fact]
    public void Without_a_data_dir_each_run_starts_from_empty_progress_and_with_one_progress_persists()
    {
        // The order matters: the run that sets level 4 comes first, so level 1 in the next one
        // shows that nothing was carried over.
        Assert.Equal(4, Summary("sim", "--seconds", "0.1", "--set", "level=4").GetProperty("level").GetInt32());
        Assert.Equal(1, Summary("sim", "--seconds", "0.1").GetProperty("level").GetInt32());

        var dir = Path.Combine(Path.GetTempPath(), "palisade-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Summary("sim", "--seconds", "0.1", "--data-dir", dir, "--set", "level=4");
            // No --set this time, so the 4 can only have come from the folder.
            Assert.Equal(4, Summary("sim", "--seconds", "0.1", "--data-dir", dir).GetProperty("level").GetInt32());
            Assert.True(File.Exists(Path.Combine(dir, "palisade.log")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_stress_battle_on_a_data_folder_never_writes_the_players_progress()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Two runs, each changing a value, leave two files matching preferences*, and the
            // battle must touch neither.
            Summary("sim", "--seconds", "0.1", "--data-dir", dir, "--set", "level=3");
            Summary("sim", "--seconds", "0.1", "--data-dir", dir, "--set", "coin=70");
            // Maps file name to full text, so a file added, removed or rewritten with other
            // content makes the comparison fail.
            Dictionary<string, string> Progress() => Directory.GetFiles(dir, "preferences*").ToDictionary(f => Path.GetFileName(f), f => File.ReadAllText(f));
            var before = Progress();
            // Without this check, a folder with no matching files would pass the final comparison
            // and prove nothing.
            Assert.Equal(2, before.Count);

            var (code, _, stderr) = CommandLineTests.Run("sim", "--stress", "40", "--seconds", "6", "--until-outcome", "--data-dir", dir);
            Assert.True(code == 0, stderr);

            Assert.Equal(before, Progress());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_data_folder_held_by_a_running_game_is_left_alone()
    {
        var dir = Path.Combine(Path.GetTempPath(), "palisade-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test holds the lock itself, in the place of a running game, and releases it
            // before the folder is deleted.
            using (Palisade.Runtime.Storage.DataFolderLock.TryAcquire(dir, out _))
            {
                var (code, stdout, stderr) = CommandLineTests.Run("sim", "--seconds", "0.1", "--data-dir", dir, "--set", "coin=9");
                Assert.Equal(1, code);
                Assert.Equal("", stdout);
                Assert.Contains("in use", stderr);
            }
            // The preset coin=9 would have ended up in this file, so its absence shows the refused
            // run saved nothing.
            Assert.False(File.Exists(Path.Combine(dir, "preferences.txt")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_summary()
    {
        var script = Path.GetTempFileName();
        try
        {
            File.WriteAllText(script, "0.1 title.play\n");
            // GetRawText compares the JSON character by character, so member order and number
            // formatting count too. Anything that varies between runs, such as a clock time, would
            // break this if it entered the plain summary.
            var a = Summary("sim", "--scene", "title", "--seconds", "3", "--script", script, "--seed", "9").GetRawText();
            var b = Summary("sim", "--scene", "title", "--seconds", "3", "--script", script, "--seed", "9").GetRawText();
            Assert.Equal(a, b);
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void A_script_naming_a_button_no_scene_has_runs_nothing()
    {
        var script = Path.GetTempFileName();
        try
        {
            // The first line is valid and only the second is wrong. Empty stdout with exit code 2
            // shows the bad name stops the run as a whole, and ":2: " is the script line being
            // blamed.
            File.WriteAllText(script, "0.1 title.play\n1 no.such.button\n");
            var (code, stdout, stderr) = CommandLineTests.Run("sim", "--script", script);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            Assert.Contains(":2: ", stderr);
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void List_buttons_prints_the_scene_buttons_one_per_line()
    {
        var (code, stdout, _) = CommandLineTests.Run("sim", "--scene", "title", "--list-buttons");
        Assert.Equal(0, code);
        // Trimming also takes off the carriage return that Windows line ends would leave on each
        // name.
        var names = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("title.play", names);
        Assert.Equal(names.Length, names.Distinct().Count());
    }

    [Fact]
    public void A_stress_battle_fills_the_level_with_soldiers_and_enemies_and_reports_on_stderr_only()
    {
        var (code, stdout, stderr) = CommandLineTests.Run("sim", "--seconds", "5", "--stress", "30");
        Assert.Equal(0, code);
        var root = JsonDocument.Parse(stdout.Trim()).RootElement;
        // No --fps is given, so this also pins the default rate: 5 s at 60 fps is 300.
        Assert.Equal(300, root.GetProperty("frames").GetInt32());
        var units = root.GetProperty("units");
        // Only the total is fixed; how the 30 soldiers divide among the three kinds is left open.
        Assert.Equal(30, units.GetProperty("sword").GetInt32() + units.GetProperty("spear").GetInt32() + units.GetProperty("archer").GetInt32());
        // Created and released are separate counts, and both must reach 30 within the five
        // seconds.
        Assert.Equal(30, root.GetProperty("enemies").GetProperty("created").GetInt32());
        Assert.Equal(30, root.GetProperty("enemies").GetProperty("released").GetInt32());
        Assert.Contains("stress: 30 soldiers against 30 enemies", stderr);
    }

    [Fact]
    public void With_positions_the_summary_places_every_living_unit_of_both_sides_on_the_battlefield()
    {
        Assert.False(Summary("sim", "--seconds", "0.1").TryGetProperty("positions", out _));

        var json = Summary("sim", "--stress", "20", "--seconds", "4", "--positions");
        var all = json.GetProperty("positions").EnumerateArray().ToList();
        // Adds up whatever kinds the summary lists, so a new kind of unit needs no change here.
        int living = json.GetProperty("units").EnumerateObject().Sum(p => p.Value.GetInt32());
        var player = all.Where(p => p.GetProperty("side").GetString() == "player").ToList();
        var enemy = all.Where(p => p.GetProperty("side").GetString() == "enemy").ToList();
        // The units member leaves the defenders out: with 20 soldiers living, 24 player entries
        // are expected.
        Assert.Equal(living + 4, player.Count); // the four defending archers are on the field too
        Assert.Equal(4, player.Count(p => p.GetProperty("kind").GetString() == "defender"));
        Assert.Equal(json.GetProperty("enemies").GetProperty("alive").GetInt32(), enemy.Count);
        Assert.Contains(enemy, p => p.GetProperty("kind").GetString() == "archer");
        // Both ends of each range count as inside. Assert.All checks every entry and reports all
        // that fail, not just the first.
        Assert.All(all, p =>
        {
            Assert.InRange(p.GetProperty("x").GetDouble(), -70, 70);
            Assert.InRange(p.GetProperty("y").GetDouble(), -6, 2);
        });
    }

    [Fact]
    public void With_measure_the_summary_adds_the_frames_own_times_collections_and_bytes_and_nothing_else_changes()
    {
        var plain = Summary("sim", "--stress", "10", "--seconds", "2");
        var measured = Summary("sim", "--stress", "10", "--seconds", "2", "--measure");
        Assert.False(plain.TryGetProperty("frameMs", out _));

        var f = measured.GetProperty("frameMs");
        // 2 s at 60 fps is 120 frames; the first is reported by itself as "first", which leaves
        // 119 for the median, p99 and max.
        Assert.Equal(119, f.GetProperty("frames").GetInt32()); // every frame after the first
        double median = f.GetProperty("median").GetDouble(), p99 = f.GetProperty("p99").GetDouble(), max = f.GetProperty("max").GetDouble();
        // Real times differ from run to run, so only their order and sign are checked, never a
        // value.
        Assert.True(median > 0 && median <= p99 && p99 <= max, $"median {median}, p99 {p99}, max {max}");
        Assert.True(f.GetProperty("first").GetDouble() > 0);
        Assert.InRange(measured.GetProperty("gen2").GetInt32(), 0, measured.GetProperty("gen2Process").GetInt32());
        Assert.True(measured.GetProperty("bytesPerFrame").GetDouble() >= 0);

        // the game's own part of the summary is the same with the figures as without them
        foreach (var member in plain.EnumerateObject())
            Assert.Equal(member.Value.GetRawText(), measured.GetProperty(member.Name).GetRawText());
    }
}

/// <summary>A headless run whose game code failed reports the failure in its exit code, not only in a line of text.</summary>
public class SimFaultTests
{
    /// <summary>
    /// Throws on every Update, so the run meets the failure again and again rather than once.
    /// </summary>
    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Errors_in_game_code_make_the_run_exit_1_and_the_summary_is_still_printed()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var options = new Palisade.Desktop.Cli.SimOptions { Seconds = 1 };
        // The last argument is a callback that receives the engine, which lets the test add its
        // component to an otherwise ordinary run.
        int code = Palisade.Desktop.Cli.SimRunner.Run(options, stdout, stderr, engine => engine.Create("bad").AddComponent<Faulty>());
        Assert.Equal(Palisade.Desktop.Program.ExitFailure, code);
        Assert.Contains("error(s) in game code", stderr.ToString());
        Assert.Contains("boom", stderr.ToString());
        // All 60 frames of the one second were run: an exception in Update neither ends the run
        // early nor keeps the summary from being printed.
        Assert.Equal(60, System.Text.Json.JsonDocument.Parse(stdout.ToString()).RootElement.GetProperty("frames").GetInt32());
    }
}
