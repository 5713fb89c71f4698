/*
 * Runs the sim command on short scripts of timed presses and judges the rules by the JSON summary
 * it prints. A script line holds a time in seconds and a button name. Sim serves the level scene:
 * it writes the script to a temporary file, runs the command and returns the parsed summary. The
 * title test does the same steps itself, since it needs another scene.
 */
using System.Text.Json;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A scripted press meets the same rule as a click: what is hidden, under an open menu or panel, or
/// greyed out is not pressed, and the summary says which presses were refused and when.
/// </summary>
public class PressPathTests
{
    private static JsonElement Sim(string script, params string[] more)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, script);
            var (code, stdout, stderr) = CommandLineTests.Run(new[] { "sim", "--scene", "level", "--script", file }.Concat(more).ToArray());
            // The error output becomes the failure message, so a script that is rejected explains
            // itself.
            Assert.True(code == 0, stderr);
            // The element returned reads from its JsonDocument, so the document must not be
            // disposed here.
            return JsonDocument.Parse(stdout.Trim()).RootElement;
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Presses_under_the_pause_menu_and_of_closed_panels_are_refused_and_listed()
    {
        var json = Sim("""
            30 menu.pause
            31 spawn.farmer       # under the pause menu's shade
            32 menu.resume
            40 spawn.farmer       # food enough by now
            41 shop.food          # the shop is closed
            42 cancel.sword       # nothing of that kind is queued: the cross is not shown
            """, "--seconds", "45");
        var refused = json.GetProperty("refusedPresses").EnumerateArray()
            .Select(r => (r.GetProperty("button").GetString(), r.GetProperty("time").GetDouble(), r.GetProperty("reason").GetString())).ToArray();
        // The reasons differ: "covered" is a button that something lies over, "hidden" one that is
        // not shown. The farmer press at 40 is missing from the list because the menu was closed
        // at 32.
        Assert.Equal(new (string?, double, string?)[] { ("spawn.farmer", 31, "covered"), ("shop.food", 41, "hidden"), ("cancel.sword", 42, "hidden") }, refused);
        // the farmer at the start and the one pressed while the game ran
        Assert.Equal(2, json.GetProperty("units").GetProperty("farmer").GetInt32());
    }

    [Fact]
    public void A_panel_opened_over_the_pause_menu_covers_it_until_closed()
    {
        var json = Sim("""
            1 menu.pause
            2 settings.open
            3 menu.quit           # under the settings panel
            4 settings.close
            5 menu.resume
            """, "--seconds", "6");
        var refused = json.GetProperty("refusedPresses").EnumerateArray().Select(r => r.GetProperty("button").GetString()).ToArray();
        // Resume at 5 is not in the list, so closing the panel at 4 made the menu usable again.
        Assert.Equal(new[] { "menu.quit" }, refused);
        // A time scale of 1 shows that the resume really took effect and the game is not left
        // paused.
        Assert.Equal(1, json.GetProperty("timeScale").GetDouble());
    }

    [Fact]
    public void The_titles_quit_asks_first_and_then_ends_the_run()
    {
        var file = Path.GetTempFileName();
        try
        {
            // Answering no at 2 must leave the title running, otherwise the second quit at 3 could
            // not be pressed.
            File.WriteAllText(file, "1 title.quit\n2 quit.no\n3 title.quit\n4 quit.yes\n");
            var (code, stdout, stderr) = CommandLineTests.Run("sim", "--scene", "title", "--script", file, "--seconds", "30");
            Assert.True(code == 0, stderr);
            var json = JsonDocument.Parse(stdout.Trim()).RootElement;
            // The run stops with the yes at second 4, at 60 frames a second, instead of going on
            // for the 30 seconds allowed.
            Assert.Equal(4 * 60, json.GetProperty("frames").GetInt32());
            Assert.Empty(json.GetProperty("refusedPresses").EnumerateArray());
        }
        finally { File.Delete(file); }
    }
}
