namespace Palisade.Game.Tests;

/// <summary>Leaving a level by a menu takes the banner with it: the title never shows it.</summary>
public class BannerTests
{
    [Theory]
    [InlineData("menu.quit")]
    public void The_banner_is_gone_once_the_level_is_left_for_the_title(string quit)
    {
        var engine = ExtrasFixture.LevelEngine();
        ExtrasFixture.Seconds(engine, 1);
        ExtrasFixture.Press(engine, "menu.pause");
        ExtrasFixture.Seconds(engine, 1);
        Assert.True(engine.Ads.BannerVisible);
        ExtrasFixture.Press(engine, quit);
        for (int i = 0; i < 120; i++)
        {
            engine.Step();
            Assert.False(engine.Ads.BannerVisible, $"banner shown {i} frames after leaving");
        }
        Assert.True(ExtrasFixture.Has(engine, "title.play"));
    }
}
