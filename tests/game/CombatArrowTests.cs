/*
 * Shoots arrows across an empty field and checks their aim, flight, damage and what becomes of
 * them after landing. A launcher sends out separate arrow objects, and one that has landed is
 * hidden and may be shot again, so much here guards against state leaking from one shot to the
 * next. Range builds the shooter and its launcher, and the tests place targets, shoot, run frames
 * and read hit points. Speeds are chosen so that arrival falls on a known frame: at 60 frames a
 * second, a step of 60 is one unit a frame.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class CombatArrowTests
{
    /// <summary>
    /// Each Range owns its own engine, so two of them can run side by side and be compared.
    /// </summary>
    private sealed class Range
    {
        public readonly CombatFixture f = new();
        public readonly GameObject shooter;
        public readonly Arrow launcher;
        /// <summary>With a template: a second shooter cloned from it, as a battle's archers are.</summary>
        public readonly Arrow? other;

        /// <summary>
        /// The closing frame lets the launcher start before a test shoots, so arrows made ahead are
        /// there.
        /// </summary>
        public Range(float step = 6, bool fromTemplate = false)
        {
            var arrows = f.engine.Create("arrows");
            // A template stays inactive so that it takes no part itself; only its clones are
            // switched on.
            shooter = f.engine.Create("shooter", active: !fromTemplate);
            var l = f.engine.Create("launcher", shooter);
            l.AddComponent<SpriteRenderer>().Enabled = false;
            launcher = l.AddComponent<Arrow>();
            launcher.parent = arrows;
            launcher.step = step;
            if (fromTemplate)
            {
                var template = shooter;
                shooter = f.engine.Clone(template, null);
                shooter.SetActive(true);
                // The launcher must be looked up again in the clone, as the variable still points
                // at the template's own.
                launcher = shooter.GetComponentInChildren<Arrow>()!;
                var second = f.engine.Clone(template, null);
                second.SetActive(true);
                other = second.GetComponentInChildren<Arrow>();
            }
            f.Frames(1);
        }

        public GameObject Target(Vector3 at, string name = "target") => f.Body(name, at);

        /// <summary>Keeps every arrow made ahead in the air, so the next shot has to clone one.</summary>
        public void UseUpReadyArrows()
        {
            // A target 1000 units off keeps these arrows in flight well beyond the test, and zero
            // damage keeps them harmless. Without a template there is no second launcher, hence
            // the null check.
            foreach (var l in new[] { launcher, other })
                l?.shoot(Target(new Vector3(1000, 0, 0), "far"), 0);
        }
    }

    /// <summary>
    /// Offsets to the target and the expected turn in radians, counted anticlockwise from pointing
    /// right.
    /// </summary>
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
        // The flying arrow hangs under its target. Its own Arrow component is off and its sprite
        // on, the reverse of the launcher, whose sprite stays hidden.
        Assert.Same(target, clone.Parent);
        Assert.False(clone.GetComponent<Arrow>()!.Enabled);
        Assert.True(clone.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(r.launcher.GameObject.GetComponent<SpriteRenderer>()!.Enabled);
    }

    /// <summary>
    /// At exactly 0.01 the hit lands inside the call to shoot, before a frame has run. A step of
    /// 0.06 is 0.001 a frame, so the gap of 0.011 closes within the three frames that follow.
    /// </summary>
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
        // The scale is set a frame ahead of the shot so that it is in force for the whole flight.
        r.f.engine.Time.TimeScale = scale;
        r.f.Frames(1);
        r.launcher.shoot(target, 25);
        float x0 = r.launcher.arrowClone!.Position.X;

        r.f.Frames(30);
        // Thirty frames are half a second, which at step 6 makes 3 units at normal speed, none
        // when paused and 6 at double speed. The target at 100 is too far to be reached.
        Assert.Equal(3f * scale, r.launcher.arrowClone.Position.X - x0, 3);
    }

    [Fact]
    public void An_arrow_deals_the_damage_of_its_shot_on_arrival_and_is_gone_a_second_later()
    {
        var r = new Range(step: 60);
        var target = r.Target(new Vector3(3, 0, 0));
        r.launcher.shoot(target, 37);
        var clone = r.launcher.arrowClone!;

        // Three units at one a frame: the arrow has landed by the fifth frame, and 100 − 37 leaves
        // 63.
        r.f.Frames(5);
        Assert.Equal(63, CombatFixture.Hp(target));
        // About 0.98 seconds after the shot the landed arrow is still seen; 0.2 seconds later it
        // is past its second and hidden. The damage must not have been dealt again meanwhile.
        r.f.Seconds(0.9f);
        Assert.True(clone.ActiveInHierarchy);
        r.f.Seconds(0.2f);
        Assert.False(clone.ActiveInHierarchy);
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
        // Ten frames take the arrow 1 unit of its 3, so the loss happens in mid-flight.
        r.f.Frames(10);

        if (shooterDies) r.shooter.SetActive(false);
        if (targetDies) target.SetActive(false);
        r.f.Seconds(3);

        Assert.Equal(100, CombatFixture.Hp(target));
        // a dead shooter's arrow stays stuck in the target; one that landed on a body is cleared away
        Assert.Equal(shooterDies, clone.ActiveSelf);
        if (shooterDies) Assert.Same(target, clone.Parent);
        else Assert.NotSame(target, clone.Parent);
    }

    [Fact]
    public void A_second_shot_before_the_first_lands_flies_to_its_own_target_with_its_own_damage()
    {
        var r = new Range(step: 3);
        var a = r.Target(new Vector3(4, 0, 0), "a");
        var b = r.Target(new Vector3(0, 4, 0), "b");
        r.launcher.shoot(a, 25);
        var first = r.launcher.arrowClone!;
        // The first arrow needs 1.33 seconds for its 4 units, so it is still flying when the
        // second is shot and also a second later, when both parents are checked.
        r.f.Frames(10);

        r.launcher.shoot(b, 10);
        var second = r.launcher.arrowClone!;
        r.f.Seconds(1);
        Assert.Same(a, first.Parent);
        Assert.Same(b, second.Parent);
        r.f.Seconds(4);

        // The launcher's damage field holds the 10 of the last shot, yet the first arrow deals its
        // 25. Each arrow therefore has to carry its own damage from the moment it is shot.
        Assert.Equal(75, CombatFixture.Hp(a));
        Assert.Equal(90, CombatFixture.Hp(b));
        Assert.False(first.ActiveInHierarchy);
        Assert.False(second.ActiveInHierarchy);
        Assert.Equal(10, r.launcher.damage);
    }

    [Fact]
    public void A_shot_without_a_target_launches_nothing()
    {
        var r = new Range();
        r.launcher.shoot(null, 25);
        Assert.Null(r.launcher.arrowClone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_landed_arrow_is_shot_again_looking_as_a_fresh_clone_of_the_launcher_would(bool byAnotherArcher)
    {
        // The first range shoots an arrow that has already landed, the second is forced to clone a
        // new one. With like set-ups, any difference between the two arrows is something reuse
        // failed to reset.
        var reused = new Range(step: 60, fromTemplate: byAnotherArcher);
        var fresh = new Range(step: 60, fromTemplate: byAnotherArcher);
        reused.launcher.shoot(reused.Target(new Vector3(3, 0, 0), "first"), 25);
        var first = reused.launcher.arrowClone!;
        reused.f.Seconds(1.5f);
        Assert.False(first.ActiveInHierarchy);
        fresh.f.Seconds(1.5f + 5 / 60f);
        fresh.UseUpReadyArrows();
        // The objects that exist before the shot are noted, to prove later that the second range's
        // arrow really is new.
        var before = fresh.f.engine.Objects.ToHashSet();

        // the launcher has changed since: flashing from a hit, a new tint, turned round; with a
        // template, another archer of the kind shoots the landed arrow
        var seconds = new List<GameObject>();
        foreach (var r in new[] { reused, fresh })
        {
            var shooting = byAnotherArcher ? r.other! : r.launcher;
            var own = shooting.GameObject.GetComponent<SpriteRenderer>()!;
            own.FlashUntil = 9;
            own.Color = new Color4(10, 20, 30, 255);
            shooting.GameObject.LocalScale = new Vector3(-1, 1, 1);
            seconds.Add(r.Target(new Vector3(-2, 2, 0), "second"));
            shooting.shoot(seconds[^1], 10);
        }
        // The first range must hand back the very object that landed earlier, otherwise the
        // comparison would be between two clones.
        var again = (byAnotherArcher ? reused.other! : reused.launcher).arrowClone!;
        var made = (byAnotherArcher ? fresh.other! : fresh.launcher).arrowClone!;
        Assert.DoesNotContain(made, before);
        Assert.Same(first, again);
        Assert.Equal(made.Position, again.Position);
        Assert.Equal(made.Rotation, again.Rotation);
        // Both scales are compared because the arrow hangs under another parent than the launcher,
        // and the launcher is mirrored: a right local scale could still give a wrong size in the
        // world.
        Assert.Equal(made.LocalScale, again.LocalScale);
        Assert.Equal(made.LossyScale, again.LossyScale);
        Assert.Equal(made.Parent!.Name, again.Parent!.Name);
        Assert.True(again.ActiveInHierarchy);
        var a = again.GetComponent<SpriteRenderer>()!;
        var m = made.GetComponent<SpriteRenderer>()!;
        Assert.Equal((m.Enabled, m.Sprite, m.FlashUntil, m.Color, m.Layer), (a.Enabled, a.Sprite, a.FlashUntil, a.Color, a.Layer));
        var ac = again.GetComponent<Arrow>()!;
        var mc = made.GetComponent<Arrow>()!;
        Assert.Equal((mc.Enabled, mc.damage, mc.step, mc.parent!.Name), (ac.Enabled, ac.damage, ac.step, ac.parent!.Name));

        // Looks are not enough: the reused arrow must also fly and deal the new 10, not the 25 of
        // its first shot.
        reused.f.Seconds(2);
        fresh.f.Seconds(2);
        Assert.Equal(90, CombatFixture.Hp(seconds[0]));
        Assert.Equal(90, CombatFixture.Hp(seconds[1]));
    }

    [Fact]
    public void An_arrow_whose_launcher_goes_while_it_lingers_is_destroyed_when_it_would_have_been_hidden()
    {
        var r = new Range(step: 60);
        var target = r.Target(new Vector3(3, 0, 0));
        r.launcher.shoot(target, 25);
        var clone = r.launcher.arrowClone!;
        r.f.Frames(5);
        Assert.Equal(75, CombatFixture.Hp(target));
        r.f.Seconds(0.4f);
        // The shooter goes while the arrow lies in the target. The arrow keeps its second all the
        // same: it still exists 0.4 seconds later and is gone 0.3 seconds after that. It is
        // destroyed, not hidden, as no launcher is left to shoot it again.
        r.shooter.SetActive(false);
        r.f.Seconds(0.4f);
        Assert.True(GameObject.Exists(clone));
        Assert.True(clone.ActiveInHierarchy);
        r.f.Seconds(0.3f);
        Assert.False(GameObject.Exists(clone));
    }

    /// <summary>
    /// The properties are found by reflection, so one added to SpriteRenderer later is covered
    /// without touching this test. Enabled is declared elsewhere and has to be let in by name.
    /// </summary>
    [Fact]
    public void A_reused_sprite_takes_every_drawn_value_of_the_one_it_copies()
    {
        var engine = new Engine();
        var group = engine.Create("group").AddComponent<SpriteRenderer>();
        var from = engine.Create("from").AddComponent<SpriteRenderer>();
        var into = engine.Create("into").AddComponent<SpriteRenderer>();
        // a distinct value in every settable property, so a property CopyFrom leaves out shows here
        var props = typeof(SpriteRenderer).GetProperties()
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic && (p.DeclaringType == typeof(SpriteRenderer) || p.Name == nameof(Component.Enabled)))
            .ToList();
        int k = 1;
        foreach (var p in props)
        {
            // A flag is set to the opposite of the receiver's value, since equal values would hide
            // a missing copy. A property of a new type throws, which makes whoever adds it supply
            // a value here.
            object value = p.PropertyType switch
            {
                var t when t == typeof(string) => "s" + k,
                var t when t == typeof(int) => k,
                var t when t == typeof(float) => k + 0.5f,
                var t when t == typeof(bool) => !(bool)p.GetValue(into)!,
                var t when t == typeof(Vector2) => new Vector2(k, -k),
                var t when t == typeof(Color4) => new Color4((byte)k, 2, 3, 4),
                var t when t == typeof(SpriteRenderer) => group,
                var t => throw new InvalidOperationException($"{p.Name}: give the test a value of {t.Name}"),
            };
            p.SetValue(from, value);
            k++;
        }
        into.CopyFrom(from);
        foreach (var p in props) Assert.True(Equals(p.GetValue(from), p.GetValue(into)), $"{p.Name} was not copied");
    }
}
