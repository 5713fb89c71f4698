/*
 * Checks the places where workers are employed: sites that hold two workers and a stock, and slots
 * that hold one worker. addWorkers fills a record and raises the count up to the capacity, and a
 * check repeated in game time frees the place of a worker whose object is no longer active. Taking
 * stock shrinks a site and finally removes it. Each test steps the engine once so that the place
 * has started, then acts on it and steps on for long enough to let the repeated check run.
 */
using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

public class WorkersSiteTests
{
    /// <summary>
    /// A site is available while its count is below two. The 200 frames also let the release check
    /// run several times, and it must not lower a preset count that has no worker objects behind
    /// it.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(5, false)]
    [InlineData(1, true)]
    [InlineData(0, true)]
    public void A_preset_count_decides_availability_at_start(int preset, bool available)
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.TreeCutter, Vector3.Zero);
        s.activeWorkers = preset;
        f.Steps(200);
        Assert.Equal(available, s.available);
        Assert.Equal(preset, s.activeWorkers);
    }

    [Fact]
    public void A_site_preset_to_one_is_full_after_its_first_worker()
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.Miner, Vector3.Zero);
        s.activeWorkers = 1;
        f.engine.Step();
        // The preset 1 counts as a taken place although no object stands behind it, so this single
        // worker brings the count to the limit of 2.
        s.addWorkers(f.engine.Create("w"));
        Assert.Equal(2, s.activeWorkers);
        Assert.False(s.available);
    }

    [Fact]
    public void A_dead_worker_is_released_once_within_a_second_and_a_newcomer_takes_its_record()
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.Farmer, Vector3.Zero);
        f.engine.Step();
        var a = f.engine.Create("a");
        var b = f.engine.Create("b");
        s.addWorkers(a);
        s.addWorkers(b);
        Assert.False(s.available);

        a.SetActive(false);
        int frames = f.StepUntil(() => s.available, 120);
        // The check comes round once a second, so the wait depends on where in that second the
        // worker dropped out: at most 60 frames, with one to spare.
        Assert.InRange(frames, 1, 61);
        Assert.Equal(1, s.activeWorkers);
        // Three more seconds of checks over the same inactive object must not lower the count a
        // second time.
        f.Steps(180);
        Assert.Equal(1, s.activeWorkers);

        var c = f.engine.Create("c");
        s.addWorkers(c);
        // The newcomer goes into the freed first record, and b keeps the second rather than moving
        // up.
        Assert.Same(c, s.obje);
        Assert.Same(b, s.obje1);
        Assert.Equal(2, s.activeWorkers);
        Assert.False(s.available);

        // The old record of the first worker must not be released again now it holds the newcomer.
        f.Steps(180);
        Assert.Equal(2, s.activeWorkers);
    }

    [Fact]
    public void No_worker_is_released_while_the_game_is_paused()
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.TreeCutter, Vector3.Zero);
        f.engine.Step();
        var a = f.engine.Create("a");
        s.addWorkers(a);
        s.addWorkers(f.engine.Create("b"));
        f.engine.Time.TimeScale = 0;
        a.SetActive(false);
        // Five seconds of frames, but no game time passes, so the check never comes due; once time
        // runs again, a second is enough.
        f.Steps(300);
        Assert.False(s.available);
        f.engine.Time.TimeScale = 1;
        f.Steps(61);
        Assert.True(s.available);
    }

    [Fact]
    public void A_slot_keeps_only_its_latest_occupant_and_only_that_death_frees_it()
    {
        var f = new WorkersFixture();
        var slot = f.Slot(Vector3.Zero);
        f.engine.Step();
        var first = f.engine.Create("first");
        var second = f.engine.Create("second");
        slot.addWorkers(first);
        // A full slot does not refuse a worker: the newcomer overwrites the record and the count
        // stays at 1. The first worker is then no longer watched, so its end frees nothing.
        slot.addWorkers(second);
        Assert.Same(second, slot.obje);
        Assert.Equal(1, slot.activeWorkers);
        Assert.False(slot.available);

        first.SetActive(false);
        f.Steps(120);
        Assert.False(slot.available);

        second.SetActive(false);
        f.Steps(61);
        Assert.True(slot.available);
        Assert.Equal(0, slot.activeWorkers);
    }

    [Theory]
    [InlineData(Role.TreeCutter)]
    [InlineData(Role.Miner)]
    [InlineData(Role.Farmer)]
    public void Taking_the_last_of_the_stock_removes_the_site_at_the_end_of_the_frame(Role role)
    {
        var f = new WorkersFixture();
        var s = f.Site(role, Vector3.Zero);
        f.engine.Step();
        // A site starts with 10000 in stock, so 0.25 is left, a value a float holds exactly.
        WorkersFixture.Take(s, 9999.75f);
        Assert.Equal(0.25f, s.Amount);

        WorkersFixture.Take(s, 0.25f);
        // Removal waits for the end of the frame, so code running later in the same frame still
        // finds the site.
        Assert.True(Component.Exists(s));
        f.engine.Step();
        Assert.False(Component.Exists(s));
        Assert.False(GameObject.Exists(s.GameObject));
    }

    [Fact]
    public void A_smaller_take_in_the_frame_a_site_runs_out_changes_nothing()
    {
        var f = new WorkersFixture();
        var s = f.Site(Role.TreeCutter, Vector3.Zero);
        f.engine.Step();
        WorkersFixture.Take(s, 9999.7f);
        float left = s.Amount;
        var scale = s.GameObject.LocalScale;

        // About 0.3 is left, so this take asks for more than there is: the site runs out, yet
        // Amount keeps its value instead of going below zero. The next take would fit, but must
        // not touch a site that is already leaving.
        WorkersFixture.Take(s, 0.5f);
        WorkersFixture.Take(s, 0.1f);

        Assert.Equal(left, s.Amount);
        Assert.Equal(scale, s.GameObject.LocalScale);
    }

    /// <summary>
    /// The scale is the remaining stock divided by 92.59 for trees and mines and by 925.9 for
    /// farms, then held within bounds. For trees, 9999.75 left gives 108.0003, cut to 108, and 4500
    /// left gives 48.6, raised to 54. For a farm, 1000 left gives 1.08, cut to 1, while 500 left
    /// gives 0.54, which is kept.
    /// </summary>
    [Theory]
    [InlineData(Role.TreeCutter, 0.25f, 108f)]
    [InlineData(Role.TreeCutter, 3000f, 7000f / 92.59f)]
    [InlineData(Role.TreeCutter, 5500f, 54f)]
    [InlineData(Role.Miner, 3000f, 7000f / 92.59f)]
    [InlineData(Role.Farmer, 9000f, 1f)]
    [InlineData(Role.Farmer, 9500f, 500f / 925.9f)]
    public void A_site_shrinks_with_its_stock_within_its_bounds(Role role, float taken, float scale)
    {
        var f = new WorkersFixture();
        var s = f.Site(role, Vector3.Zero);
        s.GameObject.LocalScale = new Vector3(3, 3, 3);
        f.engine.Step();
        // Starting does not resize the site; the scale is first worked out when stock is taken,
        // and z then becomes 0.
        Assert.Equal(new Vector3(3, 3, 3), s.GameObject.LocalScale);

        WorkersFixture.Take(s, taken);

        Assert.Equal(scale, s.GameObject.LocalScale.X, 4);
        Assert.Equal(scale, s.GameObject.LocalScale.Y, 4);
        Assert.Equal(0f, s.GameObject.LocalScale.Z);
    }
}
