namespace Palisade.Game.Tests;

[LongFirst(3)]
public class RaidAlertTests
{
    [Fact]
    public void A_raid_on_the_fields_sounds_once_shows_a_banner_whose_button_takes_the_view_there_and_keeps_quiet_for_ten_seconds()
    {
        var engine = AcceptanceFixture.OpenLevel(("level", 1));
        var alert = SceneFixture.Single<RaidAlert>(engine);
        var camera = SceneFixture.Single<Camera2D>(engine).GameObject;
        var banner = alert.banner!;
        Assert.False(banner.ActiveSelf);

        AcceptanceFixture.Frames(engine, 60 * 60);
        Assert.Equal(0, alert.Alerts); // nobody has come near yet

        int waited = AcceptanceFixture.FramesUntil(engine, () => alert.Alerts > 0, 60 * 300);
        Assert.True(waited >= 0, "the enemies never reached the fields");
        Assert.True(banner.ActiveInHierarchy);
        Assert.Contains("alarm", AcceptanceFixture.Audio(engine).Played);
        float raid = alert.RaidX!.Value;

        // raids go on, but the alert waits its ten seconds and the banner goes after four
        AcceptanceFixture.Frames(engine, 60 * 5);
        Assert.False(banner.ActiveSelf);
        AcceptanceFixture.Frames(engine, 60 * 4 + 50);
        Assert.Equal(1, alert.Alerts);

        AcceptanceFixture.FramesUntil(engine, () => alert.Alerts > 1, 60 * 30);
        Assert.True(banner.ActiveInHierarchy);
        raid = alert.RaidX!.Value;
        camera.Position = new System.Numerics.Vector3(30, camera.Position.Y, camera.Position.Z);
        AcceptanceFixture.Click(engine, "alert.look");
        Assert.Equal(Math.Clamp(raid, -CameraPan.Bound, CameraPan.Bound), camera.Position.X, 3);
        Assert.False(banner.ActiveSelf);
    }
}
