/*
 * Checks that the art fits together: sprite recipes, the rigs built from them, and the animation
 * clips that move the rigs and raise events for the game. Some tests inspect the data, looking for
 * missing sprites, shapes outside their canvas and tracks that name absent parts. Others build a
 * rig, set animator flags or triggers, run the engine for some seconds and read the state reached.
 * An ArtEventRecorder on the rig's root counts the events that fire. Most unit tests go over the
 * UnitKind values, with three predicates choosing what each kind must have.
 */
using System.Numerics;
using Palisade.Game.Scenes;


namespace Palisade.Game.Tests;

/// <summary>Receives a rig's clip events the way the game's components do.</summary>
public sealed class ArtEventRecorder : Component
{
    /// <summary>
    /// The methods below must keep the names that clip events carry in Function, such as
    /// "dechealth" or "Shoot", because events are matched to them by name. play also receives the
    /// event's argument.
    /// </summary>
    public int deadBodies, hits, shots;
    public readonly List<string> plays = new();
    public void deadBody() => deadBodies++;
    public void dechealth() => hits++;
    public void Shoot() => shots++;
    public void play(string what) => plays.Add(what);
}

public class ArtTests
{
    /// <summary>
    /// Built once and shared by the tests, which only read it.
    /// </summary>
    private static readonly SpriteBook Book = SpriteLibrary.Build();
    /// <summary>
    /// Rigs are built for a given palette, so the sprite and part checks go through both.
    /// </summary>
    private static readonly Palette[] Palettes = { Palette.Standard, Palette.ColourBlindSafe };

    /// <summary>
    /// Reads the enum itself, so a newly added kind is tested without touching this list.
    /// </summary>
    public static TheoryData<UnitKind> Kinds()
    {
        var d = new TheoryData<UnitKind>();
        foreach (var k in Enum.GetValues<UnitKind>()) d.Add(k);
        return d;
    }

    /// <summary>
    /// These three groups do not overlap. A kind in none of them is only checked for its death clip
    /// in the controller test, so a new fighter or gatherer has to be added here too.
    /// </summary>
    private static bool IsMelee(UnitKind k) => k is UnitKind.Sword or UnitKind.Spear or UnitKind.EnemyMelee;
    private static bool IsArcher(UnitKind k) => k is UnitKind.Archer or UnitKind.DefendingArcher or UnitKind.EnemyArcher;
    private static bool IsGatherer(UnitKind k) => k is UnitKind.Farmer or UnitKind.TreeCutter or UnitKind.Miner;

    /// <summary>
    /// The list includes the root's own renderer, which is why the parts test has to leave out
    /// rig.Body.
    /// </summary>
    private static List<SpriteRenderer> Renderers(GameObject root)
    {
        var list = new List<SpriteRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }

    [Fact]
    public void Every_sprite_a_rig_building_site_or_backdrop_draws_is_in_the_library()
    {
        var engine = new Engine();
        // Everything is built under one parent, so a single sweep of its children sees each
        // renderer.
        var world = engine.Create("world");
        foreach (var p in Palettes)
        {
            foreach (var k in Enum.GetValues<UnitKind>()) UnitArt.Build(engine, k, world, true, p);
            foreach (var b in Enum.GetValues<BuildingKind>()) BuildingArt.Build(engine, b, world, p);
        }
        foreach (var s in Enum.GetValues<SiteKind>())
            for (int v = 0; v < 4; v++) SiteArt.Build(engine, s, world, v);
        SceneryArt.BuildBackdrop(engine, world, -70, 70);

        // A set, since many rigs share sprites and a missing one should be reported once.
        var missing = new SortedSet<string>();
        foreach (var sr in Renderers(world))
            if (!Book.TryGet(sr.Sprite, out _)) missing.Add(sr.Sprite);
        Assert.Empty(missing);
    }

    [Fact]
    public void Every_picture_the_screens_ask_for_is_in_the_library()
    {
        // Screens ask for these by name and no rig built above stands for them, so the list is
        // kept by hand and must grow with the screens.
        string[] ids =
        {
            "icon.food", "icon.wood", "icon.stone", "icon.coin", "icon.gem", "icon.upgrade", "icon.worker", "icon.sword", "icon.pause", "icon.shop",
            "icon.music.on", "icon.music.off", "icon.lock", "icon.retreat", "icon.hold", "icon.attack", "icon.home", "icon.front",
            "portrait.farmer", "portrait.treeCutter", "portrait.miner", "portrait.sword", "portrait.spear", "portrait.archer",
            "pack.food", "pack.wood", "pack.stone", "ad.icon", "ad.choices", "arrow",
        };
        var missing = new List<string>();
        foreach (var id in ids) if (!Book.TryGet(id, out _)) missing.Add(id);
        Assert.Empty(missing);
    }

    [Fact]
    public void No_recipe_draws_outside_its_own_canvas()
    {
        // Rasterising clips at the canvas edge, so a shape past it loses its outline or its tip.
        var offenders = new List<string>();
        foreach (var r in Book.All)
        {
            Assert.True(r.Width > 0 && r.Height > 0 && r.Shapes.Count > 0, r.Id);
            // portraits are busts: the shoulders run off the bottom on purpose
            if (r.Id.StartsWith("portrait.")) continue;
            foreach (var s in r.Shapes)
            {
                // A stroke lies half on each side of its edge, so half its width is added. A
                // rectangle at x = 0 with an outline of 2 reaches -1 and passes; with an outline
                // of 4 it reaches -2 and fails the slack of 1.5.
                float pad = s.Kind == ShapeKind.Line ? s.Thickness / 2 : s.OutlineWidth / 2;
                // W and H are full sizes for a rectangle but half-axes for an ellipse, which is
                // measured from its centre. The remaining kinds are bounded by their points.
                var (x0, y0, x1, y1) = s.Kind switch
                {
                    ShapeKind.Rect => (s.X, s.Y, s.X + s.W, s.Y + s.H),
                    ShapeKind.Circle => (s.X - s.Radius, s.Y - s.Radius, s.X + s.Radius, s.Y + s.Radius),
                    ShapeKind.Ellipse => (s.X - s.W, s.Y - s.H, s.X + s.W, s.Y + s.H),
                    _ => Bounds(s.Points),
                };
                const float slack = 1.5f;
                if (x0 - pad < -slack || y0 - pad < -slack || x1 + pad > r.Width + slack || y1 + pad > r.Height + slack)
                {
                    offenders.Add($"{r.Id}: {s.Kind} ({x0:0.#},{y0:0.#})-({x1:0.#},{y1:0.#})");
                    // One offending shape is enough to report a recipe, so the rest of its shapes
                    // are skipped.
                    break;
                }
            }
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    /// <summary>
    /// Takes points as a flat run of x, y pairs and needs at least two of them. For example 1, 5,
    /// 4, 2 gives (1, 2, 4, 5).
    /// </summary>
    private static (float, float, float, float) Bounds(float[] pts)
    {
        Assert.True(pts.Length >= 4 && pts.Length % 2 == 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < pts.Length; i += 2)
        {
            x0 = MathF.Min(x0, pts[i]); x1 = MathF.Max(x1, pts[i]);
            y0 = MathF.Min(y0, pts[i + 1]); y1 = MathF.Max(y1, pts[i + 1]);
        }
        return (x0, y0, x1, y1);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_unit_controller_has_the_clips_triggers_and_events_the_game_relies_on(UnitKind kind)
    {
        var c = Controllers.For(kind);
        // The same instance comes back for the same kind, so units of a kind share one controller
        // and it must hold no state of a single unit.
        Assert.Same(c, Controllers.For(kind));

        // Follows a trigger to its clip's name and then to the clip. A triggered clip must not
        // loop, or the unit would never leave it and its event would repeat.
        AnimationClip Triggered(string trigger)
        {
            Assert.True(c.Triggers.TryGetValue(trigger, out var name), $"{kind} has no '{trigger}' trigger");
            var clip = c.Clips[name!];
            Assert.False(clip.Loop);
            return clip;
        }

        var dead = Triggered("dead");
        // Final marks states that are not left again, which keeps a dead unit dead.
        Assert.Contains(dead.Name, c.Final);
        var last = Assert.Single(dead.Events);
        Assert.Equal("deadBody", last.Function);
        // The body is reported at the very end of the clip, compared to three decimals, so the
        // fall is seen in full first.
        Assert.Equal(dead.Length, last.Time, 3);

        if (IsMelee(kind))
            foreach (var t in new[] { "fight", "fight2" })
            {
                var e = Assert.Single(Triggered(t).Events);
                Assert.Equal("dechealth", e.Function);
                // The blow must land between 0.3 and 0.6 seconds into the clip, for both attacks.
                Assert.InRange(e.Time, 0.3f, 0.6f);
            }
        if (IsArcher(kind))
        {
            var fight = Triggered("fight");
            var e = Assert.Single(fight.Events);
            Assert.Equal("Shoot", e.Function);
            // For archers the bound is a share of the clip, not seconds: a clip of 2 seconds must
            // release between 1.1 and 1.7.
            Assert.InRange(e.Time / fight.Length, 0.55f, 0.85f);
            Assert.DoesNotContain("fight2", c.Triggers.Keys);
        }
        if (IsGatherer(kind))
        {
            // Work is a loop driven by a flag, so it is fetched by clip name and not through a
            // trigger.
            var work = c.Clips["work"];
            Assert.True(work.Loop);
            var e = Assert.Single(work.Events);
            // All gatherers send "mine", the tree cutter included. EffectsSlider swaps the sound
            // for a tree cutter when it plays it.
            Assert.Equal(("play", "mine"), (e.Function, e.Argument));
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_animated_part_exists_in_the_built_unit(UnitKind kind)
    {
        var engine = new Engine();
        foreach (var p in Palettes)
        {
            var rig = UnitArt.Build(engine, kind, null, true, p);
            Assert.Same(rig.Animator, rig.Root.GetComponent<Animator>());
            Assert.Same(rig.Body, rig.Root.GetComponent<SpriteRenderer>());
            Assert.Equal(IsArcher(kind), rig.Launcher != null);
            // Every other renderer must sort with the body, so that overlapping units do not mix
            // their limbs. The launcher is exempt.
            foreach (var sr in Renderers(rig.Root))
                if (sr != rig.Body && sr.GameObject != rig.Launcher) Assert.Same(rig.Body, sr.SortGroup);
            foreach (var clip in rig.Animator.Controller!.Clips.Values)
                foreach (var t in clip.Tracks)
                {
                    // An empty path means the root. Clips may fade it, but a position or scale
                    // track there would fight with the game's own changes.
                    Assert.True(t.Path.Length > 0 || t.Property == AnimProperty.Alpha, $"{clip.Name} moves the root, which the game moves and flips");
                    Assert.True(t.Path.Length == 0 || rig.Root.Find(t.Path) != null, $"{kind} {clip.Name}: no part {t.Path}");
                }
        }
    }

    /// <summary>
    /// The rows fix the priority of the flags: gather wins over move, move wins over run, and run
    /// alone gives the stance. Carry only changes which walk or idle is used.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false, "idle")]
    [InlineData(true, false, false, false, "walk")]
    [InlineData(true, false, false, true, "carry")]
    [InlineData(false, false, false, true, "carryIdle")]
    [InlineData(false, true, false, false, "stance")]
    [InlineData(true, true, false, false, "walk")]
    [InlineData(true, false, true, false, "work")]
    public void A_gatherer_plays_the_loop_its_flags_call_for(bool move, bool run, bool gather, bool carry, string clip)
    {
        var engine = new Engine();
        var rig = UnitArt.Build(engine, UnitKind.Miner, null, true, Palette.Standard);
        rig.Animator.SetBool("move", move);
        rig.Animator.SetBool("run", run);
        rig.Animator.SetBool("gather", gather);
        rig.Animator.SetBool("carry", carry);
        engine.Step();
        engine.Step();
        Assert.Equal(clip, rig.Animator.State);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_dying_unit_reports_its_body_once_and_stays_dead(UnitKind kind)
    {
        var engine = new Engine();
        var rig = UnitArt.Build(engine, kind, null, true, Palette.Standard);
        var rec = rig.Root.AddComponent<ArtEventRecorder>();
        // Gatherers are put to work first, so their death has to interrupt a running loop.
        rig.Animator.SetBool("gather", IsGatherer(kind));
        engine.RunSeconds(0.5);
        rig.Animator.SetTrigger("dead");
        engine.RunSeconds(3);
        // A trigger sent after death must change nothing. Gatherers get "dead" again, which would
        // report a second body if it restarted the clip; the others get an attack, which would
        // count as a hit or shot.
        rig.Animator.SetTrigger(IsGatherer(kind) ? "dead" : "fight");
        engine.RunSeconds(2);
        Assert.Equal(1, rec.deadBodies);
        Assert.Equal("dead", rig.Animator.State);
        Assert.Equal(0, rec.hits + rec.shots);
    }

    [Theory]
    [InlineData(UnitKind.Sword, "fight")]
    [InlineData(UnitKind.Sword, "fight2")]
    [InlineData(UnitKind.Spear, "fight2")]
    [InlineData(UnitKind.EnemyMelee, "fight")]
    [InlineData(UnitKind.Archer, "fight")]
    [InlineData(UnitKind.DefendingArcher, "fight")]
    [InlineData(UnitKind.EnemyArcher, "fight")]
    public void An_attack_lands_once_and_fits_inside_the_wait_between_attacks(UnitKind kind, string trigger)
    {
        var engine = new Engine();
        var rig = UnitArt.Build(engine, kind, null, true, Palette.Standard);
        var rec = rig.Root.AddComponent<ArtEventRecorder>();
        // With run set, the unit returns to its stance after the attack, the state checked at the
        // end.
        rig.Animator.SetBool("run", true);
        engine.Step();
        rig.Animator.SetTrigger(trigger);
        // the shortest wait the game leaves between two attacks
        engine.RunSeconds(IsArcher(kind) ? 1.7 : 1.5);
        Assert.Equal(1, rec.hits + rec.shots);
        Assert.Equal(IsArcher(kind) ? 1 : 0, rec.shots);
        // Being back in the stance shows that the attack clip ended within the wait, so the next
        // trigger would not cut it short.
        Assert.Equal("stance", rig.Animator.State);
    }

    [Fact]
    public void A_working_gatherer_calls_for_its_tool_sound_once_per_swing()
    {
        var engine = new Engine();
        var rig = UnitArt.Build(engine, UnitKind.TreeCutter, null, true, Palette.Standard);
        var rec = rig.Root.AddComponent<ArtEventRecorder>();
        rig.Animator.SetBool("gather", true);
        // Four swings of 0.9 seconds take 3.6, and the extra 0.1 is too short for a fifth swing to
        // reach its sound.
        engine.RunSeconds(0.9 * 4 + 0.1);
        Assert.Equal(new[] { "mine", "mine", "mine", "mine" }, rec.plays);
    }

    [Theory]
    [InlineData(BuildingKind.PlayerKeep)]
    [InlineData(BuildingKind.PlayerTower)]
    [InlineData(BuildingKind.EnemyKeep)]
    [InlineData(BuildingKind.EnemyTower)]
    public void A_falling_building_reports_its_ruin_once(BuildingKind kind)
    {
        var engine = new Engine();
        var rig = BuildingArt.Build(engine, kind, null, Palette.ColourBlindSafe);
        var rec = rig.Root.AddComponent<ArtEventRecorder>();
        // Stricter than for units: a building's clips may not touch the root at all, not even to
        // fade it.
        foreach (var clip in rig.Animator.Controller!.Clips.Values)
            foreach (var t in clip.Tracks) Assert.True(t.Path.Length > 0 && rig.Root.Find(t.Path) != null, $"{kind}: {t.Path}");
        engine.RunSeconds(1);
        rig.Animator.SetTrigger("dead");
        engine.RunSeconds(3);
        Assert.Equal(1, rec.deadBodies);
        Assert.Contains("dead", rig.Animator.Controller.Final);
    }

    [Fact]
    public void A_cloud_drifts_by_game_time_and_wraps_round()
    {
        var engine = new Engine();
        var cloud = engine.Create("cloud");
        cloud.LocalPosition = new Vector3(9, 4, 0);
        var d = cloud.AddComponent<Drift>();
        d.speed = 3; d.minX = -10; d.maxX = 10;
        // The cloud moves from 9 by 3 to 12, which is 2 past the right edge at 10, and comes out 2
        // inside the left edge at -8.
        engine.RunSeconds(1);
        Assert.InRange(cloud.LocalPosition.X, -8.1f, -7.9f);
        Assert.Equal(4, cloud.LocalPosition.Y);

        // The engine goes on stepping for a second, but game time stands still, so the cloud must
        // too.
        engine.Time.TimeScale = 0;
        engine.RunSeconds(1);
        Assert.InRange(cloud.LocalPosition.X, -8.1f, -7.9f);
    }
}
