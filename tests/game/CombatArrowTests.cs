using System.Numerics;
using Palisade.Game;

namespace Palisade.Game.Tests;

public class CombatArrowTests
{
    private sealed class Range
    {
        public readonly CombatFixture f = new();
        public readonly GameObject shooter;
        public readonly arrow launcher;

        public Range(float step = 6)
        {
            var arrows = f.engine.Create("arrows");
            shooter = f.engine.Create("shooter");
            var l = f.engine.Create("launcher", shooter);
            l.AddComponent<SpriteRenderer>().Enabled = false;
            launcher = l.AddComponent<arrow>();
            launcher.parent = arrows;
            launcher.step = step;
            f.Frames(1);
        }

        public GameObject Target(Vector3 at, string name = "target") => f.Body(name, at);
    }

    public static TheoryData<float, float, float> Aims => new()
    {
        { 5, 0, 0 },
        { 0, 5, MathF.PI / 2 },
        { -5, 0, MathF.PI },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void An_arrow_is_turned_towards_its_target(float x, float y, float rotation)
    {
        var r = new Range();
        var target = r.Target(new Vector3(x, y, 0));
        r.launcher.shoot(target, 25);

        var clone = r.launcher.arrowClone!;
        Assert.Equal(rotation, clone.Rotation, 4);
        Assert.Same(target, clone.Parent);
        Assert.False(clone.GetComponent<arrow>()!.Enabled);
        Assert.True(clone.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(r.launcher.GameObject.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(0.01f, true)]
    [InlineData(0.011f, false)]
    public void An_arrow_within_a_hundredth_of_its_goal_has_arrived(float gap, bool arrivesAtOnce)
    {
        var r = new Range(step: 0.06f);
        var target = r.Target(new Vector3(gap, 0, 0));
        r.launcher.shoot(target, 25);
        Assert.Equal(arrivesAtOnce ? 75 : 100, CombatFixture.Hp(target));

        r.f.Frames(3);
        Assert.Equal(75, CombatFixture.Hp(target));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Arrows_fly_on_the_game_clock(float scale)
    {
        var r = new Range(step: 6);
        var target = r.Target(new Vector3(100, 0, 0));
        r.f.engine.Time.TimeScale = scale;
        r.f.Frames(1);
        r.launcher.shoot(target, 25);
        float x0 = r.launcher.arrowClone!.Position.X;

        r.f.Frames(30);
        Assert.Equal(3f * scale, r.launcher.arrowClone.Position.X - x0, 3);
    }

    [Fact]
    public void An_arrow_deals_the_damage_of_its_shot_on_arrival_and_is_gone_a_second_later()
    {
        var r = new Range(step: 60);
        var target = r.Target(new Vector3(3, 0, 0));
        r.launcher.shoot(target, 37);
        var clone = r.launcher.arrowClone!;

        r.f.Frames(5);
        Assert.Equal(63, CombatFixture.Hp(target));
        r.f.Seconds(0.9f);
        Assert.True(GameObject.Exists(clone));
        r.f.Seconds(0.2f);
        Assert.False(GameObject.Exists(clone));
        Assert.Equal(63, CombatFixture.Hp(target));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_arrow_harms_nobody_once_its_shooter_or_its_target_is_gone(bool shooterDies, bool targetDies)
    {
        var r = new Range(step: 6);
        var target = r.Target(new Vector3(3, 0, 0));
        r.launcher.shoot(target, 25);
        var clone = r.launcher.arrowClone!;
        r.f.Frames(10);

        if (shooterDies) r.shooter.SetActive(false);
        if (targetDies) target.SetActive(false);
        r.f.Seconds(3);

        Assert.Equal(100, CombatFixture.Hp(target));
        // a dead shooter's arrow stays stuck in the target; one that landed on a body is cleared away
        Assert.Equal(shooterDies, GameObject.Exists(clone));
        if (shooterDies) Assert.Same(target, clone.Parent);
    }

    [Fact]
    public void A_second_shot_before_the_first_lands_flies_to_its_own_target_with_its_own_damage()
    {
        var r = new Range(step: 3);
        var a = r.Target(new Vector3(4, 0, 0), "a");
        var b = r.Target(new Vector3(0, 4, 0), "b");
        r.launcher.shoot(a, 25);
        var first = r.launcher.arrowClone!;
        r.f.Frames(10);

        r.launcher.shoot(b, 10);
        var second = r.launcher.arrowClone!;
        r.f.Seconds(1);
        Assert.Same(a, first.Parent);
        Assert.Same(b, second.Parent);
        r.f.Seconds(4);

        Assert.Equal(75, CombatFixture.Hp(a));
        Assert.Equal(90, CombatFixture.Hp(b));
        Assert.False(GameObject.Exists(first));
        Assert.False(GameObject.Exists(second));
        Assert.Equal(10, r.launcher.damage);
    }

    [Fact]
    public void A_shot_without_a_target_launches_nothing()
    {
        var r = new Range();
        r.launcher.shoot(null, 25);
        Assert.Null(r.launcher.arrowClone);
    }
}
