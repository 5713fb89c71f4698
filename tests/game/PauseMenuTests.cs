namespace Palisade.Game.Tests;

/// <summary>The pause menu: one column of rows that every builder adds through it, and its "How to play" page.</summary>
public class PauseMenuTests
{
    [Fact]
    public void Every_row_of_the_pause_menu_stands_in_one_column_at_one_step_inside_its_centred_panel()
    {
        var engine = ExtrasFixture.LevelEngine(new UserSettings());
        engine.Step();
        var panel = ExtrasFixture.Named(engine, "pauseMenu.panel");
        var rows = panel.Children.Where(c => c.GetComponent<Button>() != null).Select(c => (c.Name, rect: c.GetComponent<UiRect>()!))
            .OrderBy(r => r.rect.Y).ToList();
        // added by three builders; the way back to the battle first, the ways out last
        Assert.Equal(new[] { "menu.resume", "menu.howto", "settings.open", "menu.restart", "menu.quit" }, rows.Select(r => r.Name));
        var p = panel.GetComponent<UiRect>()!;
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i].rect;
            Assert.Equal(MenuRows.FirstRowY + i * MenuRows.RowStep, r.Y);
            Assert.Equal((p.Width - r.Width) / 2, r.X);
            Assert.True(r.Y + r.Height + MenuRows.BottomMargin <= p.Height, $"{rows[i].Name} runs out of the panel");
        }
        Assert.Equal((HudStyle.Height - p.Height) / 2, p.Y);
    }

    [Fact]
    public void How_to_play_opens_over_the_pause_menu_names_the_keys_and_its_close_leaves_the_game_paused()
    {
        // a key the player bound again shows as bound
        var settings = new UserSettings();
        settings.Set(KeyBindings.Prefix + "command.attack", "K");
        var engine = ExtrasFixture.LevelEngine(settings);
        engine.Step();
        Assert.True(engine.PressNow("menu.pause"));
        Assert.True(engine.PressNow("menu.howto"));
        var page = ExtrasFixture.Named(engine, "howToMenu");
        Assert.True(page.ActiveInHierarchy);
        var labels = new List<Text>();
        page.GetComponentsInChildren(labels);
        var text = string.Join(" ", labels.Select(t => t.Content));
        foreach (var word in new[] { "Hold", "Attack", "Retreat", "flag", "Goal" }) Assert.Contains(word, text);
        Assert.Equal("K", ExtrasFixture.Named(engine, "howToMenu.panel").Find("key4")!.GetComponent<Text>()!.Content);
        Assert.DoesNotContain("{key:", text);
        // the pause menu's rows are under the page: only its close is in reach
        Assert.Equal(PressRefusal.Covered, UiReach.Check(engine, ExtrasFixture.Button(engine, "menu.resume")));
        Assert.True(engine.PressNow("howto.close"));
        Assert.False(page.ActiveInHierarchy);
        Assert.True(ExtrasFixture.Named(engine, "pauseMenu").ActiveInHierarchy);
        Assert.Equal(0, engine.Time.TimeScale);
    }
}
