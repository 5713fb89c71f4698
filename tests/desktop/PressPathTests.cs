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

    [Fact]
    public void The_keys_of_the_pause_menus_pages_open_them_from_the_battle_and_its_other_keys_wait_for_the_menu()
    {
        // what a player presses, in the battle or on the title, what is open afterwards and how long the game clock ran
        (string Scene, string Script, string Open, double TimeScale, double GameSeconds)[] cases =
        {
            ("level", "1 key:O", "settings.close", 0, 1),
            ("level", "1 key:F1", "howto.close", 0, 1),
            // closing the page leaves the battle paused under the pause menu, as it was opened from there
            ("level", "1 key:O\n2 key:Esc", "menu.resume", 0, 1),
            ("level", "1 key:O\n2 key:Esc\n3 key:Esc", "menu.pause", 1, 2),
            // restart and quit are rows of the same menu, but a stray key must not pause or end the battle
            ("level", "1 key:R\n2 key:X", "menu.pause", 1, 4),
            ("title", "1 key:O", "settings.close", 1, 4),
        };
        foreach (var c in cases)
        {
            var file = Path.GetTempFileName();
            var ui = Path.GetTempFileName();
            try
            {
                File.WriteAllText(file, c.Script + "\n");
                var (code, stdout, stderr) = CommandLineTests.Run("sim", "--scene", c.Scene, "--script", file, "--seconds", "4", "--ui", ui);
                Assert.True(code == 0, stderr);
                var json = JsonDocument.Parse(stdout.Trim()).RootElement;
                Assert.True(c.TimeScale == json.GetProperty("timeScale").GetDouble(), $"{c.Scene} \"{c.Script}\": time scale {json.GetProperty("timeScale")}");
                Assert.True(c.GameSeconds == json.GetProperty("time").GetDouble(), $"{c.Scene} \"{c.Script}\": the game clock ran {json.GetProperty("time")} s");
                Assert.Equal(1, json.GetProperty("level").GetInt32());
                var shown = JsonDocument.Parse(File.ReadAllText(ui)).RootElement.GetProperty("elements").EnumerateArray()
                    .Where(e => e.GetProperty("shown").GetBoolean()).Select(e => e.GetProperty("name").GetString()).ToHashSet();
                Assert.True(shown.Contains(c.Open), $"{c.Scene} \"{c.Script}\": {c.Open} is not shown");
            }
            finally { File.Delete(file); File.Delete(ui); }
        }
    }
}
