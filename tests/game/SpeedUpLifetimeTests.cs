using static Palisade.Game.Tests.AcceptanceFixture;
using static Palisade.Game.Tests.SceneFixture;

namespace Palisade.Game.Tests;

/// <summary>
/// The speed-up is bought for one play of a level: it shows while it runs, the menus that restart say
/// a restart ends it, and every way into a new play of a level starts at normal speed.
/// </summary>
public class SpeedUpLifetimeTests
{
    private static void BuySpeedUp(Engine engine)
    {
        Click(engine, "shop.open");
        Click(engine, "shop.speedUp");
        Click(engine, "shop.close");
        Assert.Equal(2f, engine.Time.TimeScale);
        Assert.True(Single<ItemShop>(engine).SpeedActive);
        Assert.True(Shown(engine, "speed.badge"), "no x2 badge while the speed-up runs");
    }

    private static bool Shown(Engine engine, string name)
        => UiTree.Of(engine).Where(e => e.Name == name).Any(e => e.Shown);

    // the scene that the menu's press loads, once it is in and has run a frame
    private static void NewPlay(Engine engine, string button)
    {
        int loads = engine.Scenes.LoadCount;
        Click(engine, button);
        Assert.True(FramesUntil(engine, () => engine.Scenes.LoadCount > loads, 10 * 60) >= 0, $"{button} loaded no scene");
        engine.Step();
        Assert.Equal(1f, engine.Time.TimeScale);
        Assert.False(Single<ItemShop>(engine).SpeedActive);
        Assert.False(Shown(engine, "speed.badge"), $"the x2 badge is still up after {button}");
    }

    [Fact]
    public void A_bought_speed_up_ends_with_a_restart_from_either_menu_and_with_the_next_level()
    {
        var engine = OpenLevel(("coin", 1000));

        BuySpeedUp(engine);
        Click(engine, "menu.pause");
        Assert.True(Shown(engine, "speed.restartNote"), "the pause menu does not say a restart ends the speed-up");
        NewPlay(engine, "menu.restart");

        // without the speed-up the menus say nothing of it
        Click(engine, "menu.pause");
        Assert.False(Shown(engine, "speed.restartNote"));
        Click(engine, "menu.resume");
        Assert.Equal(1f, engine.Time.TimeScale);

        BuySpeedUp(engine);
        var field = Single<LevelWatcher>(engine);
        Raze(engine, field.playerHome);
        Assert.True(FramesUntil(engine, () => field.Outcome == "defeat", 60) >= 0);
        Assert.True(Shown(engine, "speed.restartNote"), "the defeat menu does not say a restart ends the speed-up");
        NewPlay(engine, "menu.restart.defeat");

        BuySpeedUp(engine);
        field = Single<LevelWatcher>(engine);
        Raze(engine, field.enemyHome);
        Assert.True(FramesUntil(engine, () => field.Outcome == "win", 60) >= 0);
        NewPlay(engine, "menu.next");
        Assert.Equal(2, LevelWatcher.StoredLevel(engine));
    }
}
