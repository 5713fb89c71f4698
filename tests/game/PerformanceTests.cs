using System.Numerics;
using Palisade.Game.Scenes;

namespace Palisade.Game.Tests;

[Collection(AllocationMeasurements.Name)]
public class PerformanceTests
{
    private const int Fps = 60;

    /// <summary>Re-sends its unit to the same place every frame, as a chasing fighter does.</summary>
    private sealed class Chaser : Component
    {
        public Movement? unit;
        public GameObject? target;
        public Vector3 adj;
        protected override void Update() => unit!.setWorkPlace(target, adj);
    }

    [Fact]
    public void A_unit_sent_again_every_frame_steps_twice_a_frame_and_allocates_nothing()
    {
        var f = new WorkersFixture();
        var m = f.Unit("runner", Vector3.Zero, step: 6);
        var target = f.engine.Create("target");
        target.Position = new Vector3(100, 0, 0);
        var chaser = f.engine.Create("chaser").AddComponent<Chaser>();
        chaser.unit = m;
        chaser.target = target;
        f.Steps(3);
        float x0 = m.GameObject.Position.X;

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Steps(120);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // each frame the new walk's first step runs inside the call and its end-of-frame step follows;
        // the walk it replaced never steps again
        Assert.Equal(x0 + 120 * 2 * 6f / Fps, m.GameObject.Position.X, 2);
        Assert.True(m.isMoving());
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_units_first_blow_death_and_walk_allocate_nothing_once_it_has_started()
    {
        // every unit of a battle pulls its first trigger and sets its first parameters mid-fight
        string[] bools = { "run", "move", "carry", "gather", "farming" };
        foreach (var kind in Enum.GetValues<Palisade.Game.Art.UnitKind>())
        {
            var engine = new Engine();
            var anim = engine.Create(kind.ToString()).AddComponent<Animator>();
            anim.Controller = Palisade.Game.Art.Controllers.For(kind);
            engine.Step();
            var triggers = anim.Controller.Triggers.Keys.ToArray();

            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var t in triggers) anim.SetTrigger(t);
            foreach (var b in bools) anim.SetBool(b, true);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.True(bytes == 0, $"{kind}: {bytes} B for its first {string.Join(", ", triggers)} and parameters");
            Assert.All(triggers, t => Assert.Equal(1, anim.TriggerCount(t)));
        }
    }

    [Fact]
    public void Volley_after_volley_riding_on_units_allocates_nothing_once_the_first_has_landed()
    {
        // a volley sticks dozens of arrows into one unit for a second, then into the next one: nothing
        // is grown again for every unit
        var engine = new Engine();
        var layer = engine.Create("arrows");
        var units = Enumerable.Range(0, 10).Select(i => engine.Create("unit" + i)).ToList();
        foreach (var u in units)
            for (int p = 0; p < 4; p++) engine.Create("part", u);
        var volley = Enumerable.Range(0, 100).Select(i => engine.Create("arrow", layer)).ToList();
        void Shoot(GameObject at)
        {
            foreach (var a in volley) a.SetParent(at, keepWorld: true);
            foreach (var a in volley) a.SetParent(layer, keepWorld: false);
        }
        Shoot(units[0]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < units.Count; i++) Shoot(units[i]);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.All(units, u => Assert.Equal(4, u.Children.Count));
        Assert.Equal(volley, layer.Children);
    }

    public static IEnumerable<object[]> Spreads() => new[]
    {
        new object[] { "all on one unit" }, new object[] { "one each" },
        new object[] { "half on one, the rest spread" }, new object[] { "dozens on every unit at once" },
    };

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Arrows_sticking_into_units_allocate_nothing_from_the_first_volley_however_it_spreads(string spread)
    {
        // the arrows are made before the fight, as each archer makes its own; what a volley may not do
        // is grow anything for the units it lands on, however many long lines of arrows it needs at once
        const int unitCount = 12, arrowCount = 240;
        var engine = new Engine();
        var layer = engine.Create("arrows");
        var units = Enumerable.Range(0, unitCount).Select(i => engine.Create("unit" + i)).ToList();
        var parts = units.Select(u => Enumerable.Range(0, 4).Select(p => engine.Create("part", u)).ToList()).ToList();
        var volley = Enumerable.Range(0, arrowCount).Select(i => engine.Create("arrow", layer)).ToList();
        int Target(int k, int wave) => spread switch
        {
            "all on one unit" => wave % unitCount,
            "one each" => (k + wave) % unitCount,
            "half on one, the rest spread" => k % 2 == 0 ? wave % unitCount : (k + wave) % unitCount,
            _ => (k / (arrowCount / unitCount) + wave) % unitCount,
        };

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int wave = 0; wave < 3; wave++)
        {
            // every arrow of the volley lands while the last one's are still in
            for (int k = 0; k < arrowCount; k++) volley[k].SetParent(units[Target(k, wave)], keepWorld: true);
            // and they leave out of order
            for (int k = arrowCount - 1; k >= 0; k -= 2) volley[k].SetParent(layer, keepWorld: false);
            for (int k = arrowCount - 2; k >= 0; k -= 2) volley[k].SetParent(layer, keepWorld: false);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"{bytes} B for three volleys of {arrowCount} arrows");
        for (int u = 0; u < unitCount; u++) Assert.Equal(parts[u], units[u].Children);
        Assert.Equal(volley.Where((a, k) => k % 2 == 1).Reverse().Concat(volley.Where((a, k) => k % 2 == 0).Reverse()), layer.Children);
    }

    [Fact]
    public void A_unit_sent_again_every_frame_arrives_and_turns_as_a_single_walk_would()
    {
        var f = new WorkersFixture();
        var m = f.Unit("runner", Vector3.Zero, step: 6);
        var target = f.engine.Create("target");
        target.Position = new Vector3(-2, 0, 0);
        var chaser = f.engine.Create("chaser").AddComponent<Chaser>();
        chaser.unit = m;
        chaser.target = target;
        chaser.adj = new Vector3(1, 0, 0);
        f.Steps(20);
        // one unit to the left, two steps of 0.1 a frame: there in five frames; from then on every
        // re-send arrives inside its first step and turns the unit, so it turns once a frame
        Assert.False(m.isMoving());
        Assert.Equal(-1, m.GameObject.Position.X, 3);
        bool facing = m.faceLeft;
        f.Steps(1);
        Assert.NotEqual(facing, m.faceLeft);
    }

    private sealed class Host : Component
    {
        public int aSteps, bSteps, cSteps;
        public bool aDisposed;
        public Routine? handle;

        public IEnumerator<Wait> A(Wait wait)
        {
            try
            {
                while (true) { aSteps++; yield return wait; }
            }
            finally { aDisposed = true; }
        }

        public IEnumerator<Wait> B()
        {
            while (true) { bSteps++; yield return Wait.NextFrame; }
        }

        /// <summary>Restarts its own handle from inside its second step.</summary>
        public IEnumerator<Wait> C()
        {
            cSteps++;
            yield return Wait.NextFrame;
            cSteps++;
            handle = Engine.Scheduler.Restart(handle, this, B());
            yield return Wait.NextFrame;
            cSteps++;
        }
    }

    public static IEnumerable<object[]> Waits() => new[]
    {
        new object[] { "next frame" }, new object[] { "end of frame" }, new object[] { "seconds" },
    };

    private static Wait WaitNamed(string name) => name switch
    {
        "next frame" => Wait.NextFrame,
        "end of frame" => Wait.EndOfFrame,
        _ => Wait.Seconds(0.05f),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_restarted_handle_never_resumes_the_routine_it_replaced(string waitName)
    {
        var engine = new Engine();
        var host = engine.Create("host").AddComponent<Host>();
        engine.Step();
        var first = host.StartRoutine(host.A(WaitNamed(waitName)));
        int firstId = first.Id;
        var again = engine.Scheduler.Restart(first, host, host.B());

        Assert.Same(first, again);
        Assert.NotEqual(firstId, again.Id);
        Assert.True(host.aDisposed);
        Assert.Equal(1, host.aSteps);
        Assert.Equal(1, host.bSteps);
        for (int i = 0; i < 10; i++) engine.Step();
        Assert.Equal(1, host.aSteps);
        Assert.Equal(11, host.bSteps);
        Assert.False(again.IsDone);

        again.Stop();
        engine.Step();
        Assert.Equal(11, host.bSteps);
    }

    [Fact]
    public void A_routine_that_restarts_its_own_handle_finishes_its_step_and_the_new_one_gets_a_handle_of_its_own()
    {
        var engine = new Engine();
        var host = engine.Create("host").AddComponent<Host>();
        engine.Step();
        var own = host.StartRoutine(host.C());
        host.handle = own;
        engine.Step();
        Assert.True(own.IsDone);
        Assert.NotSame(own, host.handle);
        Assert.Equal(2, host.cSteps);
        Assert.Equal(1, host.bSteps);
        engine.Step();
        engine.Step();
        Assert.Equal(2, host.cSteps);
        Assert.Equal(3, host.bSteps);
    }

    [Fact]
    public void Restarting_on_a_deactivated_object_hands_back_an_ended_handle()
    {
        var engine = new Engine();
        var host = engine.Create("host").AddComponent<Host>();
        engine.Step();
        var r = host.StartRoutine(host.B());
        host.GameObject.SetActive(false);
        var again = engine.Scheduler.Restart(r, host, host.B());
        Assert.True(again.IsDone);
        host.GameObject.SetActive(true);
        engine.Step();
        Assert.Equal(1, host.bSteps);
    }

    /// <summary>Counts its hooks; optionally throws, or loads a scene at once, from its per-frame hook.</summary>
    private sealed class Counter : Component
    {
        public int updates, steps;
        public bool throws;
        public int loadScene = -1;
        protected override void Update()
        {
            updates++;
            if (loadScene >= 0) { int s = loadScene; loadScene = -1; Engine.Scenes.LoadNow(s); }
            if (throws) throw new InvalidOperationException("boom");
        }
        protected override void FixedUpdate()
        {
            steps++;
            if (throws) throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Every_failing_hook_of_a_pass_is_reported_and_every_other_hook_still_runs()
    {
        var engine = new Engine();
        var all = new List<Counter>();
        for (int i = 0; i < 9; i++)
        {
            var c = engine.Create("c" + i).AddComponent<Counter>();
            c.throws = i % 3 == 0;
            all.Add(c);
        }
        engine.Step();
        engine.Step();
        Assert.All(all, c => Assert.Equal(2, c.updates));
        Assert.All(all, c => Assert.True(c.steps >= 1));
        // three failing components, each failing once a frame in each of its hooks
        int physicsSteps = all[1].steps;
        Assert.Equal(3 * 2 + 3 * physicsSteps, engine.Faults.Count);
    }

    [Fact]
    public void A_hook_that_loads_a_scene_at_once_ends_the_old_scenes_pass_without_a_fault()
    {
        var engine = new Engine();
        var fresh = new List<Counter>();
        engine.Scenes.Register(0, "first", e =>
        {
            for (int i = 0; i < 3; i++) e.Create("old" + i).AddComponent<Counter>();
        });
        engine.Scenes.Register(1, "second", e =>
        {
            // fewer hooks than the old scene had: the old pass must not run past the end of the list
            fresh.Add(e.Create("new").AddComponent<Counter>());
        });
        engine.Scenes.LoadNow(0);
        engine.Step();
        var old = new List<Counter>();
        foreach (Counter c in engine.AllOf<Counter>()) old.Add(c);
        old[0].loadScene = 1;

        engine.Step();

        Assert.Empty(engine.Faults);
        Assert.Equal(2, old[0].updates);
        // the rest of the old scene is gone: no more hooks for it
        Assert.Equal(1, old[1].updates);
        Assert.Equal(1, old[2].updates);
        Assert.All(fresh, c => Assert.Equal(0, c.updates));
        engine.Step();
        Assert.All(fresh, c => Assert.Equal(1, c.updates));
    }

    /// <summary>The real level scene with a stress battle of n a side.</summary>
    private static Engine Battle(int n)
    {
        // Sounds are not recorded: the recording list's growth belongs to the test output, not the game.
        var engine = new Engine(new EngineOptions { Seed = 7, Audio = new SilentAudio() });
        GameSetup.RegisterScenes(engine);
        engine.Preferences.SetInt("level", Math.Max(5, n));
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        StressScenario.Prepare(engine, n);
        engine.Step();
        StressScenario.Fill(engine, n);
        return engine;
    }

    [Fact]
    public void A_mid_size_battle_allocates_nothing_marching_or_in_melee()
    {
        const int n = 90;
        var engine = Battle(n);
        // Both sides are out and chasing by 4 s and meet at about 18 s. The first frames of a sound or
        // an animation event warm up reflection once; after 8 s the march has nothing new to do.
        for (int i = 0; i < 8 * Fps; i++) engine.Step();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 8 * Fps; i++) engine.Step();
        long marching = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2 * n, Sum(StressScenario.CountAlive(engine)));

        while (Sum(StressScenario.CountAlive(engine)) == 2 * n && engine.Time.GameClock < 60) engine.Step();
        Assert.True(engine.Time.GameClock < 60, "the two sides never met");
        for (int i = 0; i < 2 * Fps; i++) engine.Step();

        // An arrow that was hidden or new and is now in the air is a shot; a new arrow object is a clone.
        var seen = new HashSet<int>(4096);
        var flying = new HashSet<int>(4096);
        var arrows = engine.AllOf<Arrow>();
        for (int i = 0; i < arrows.Count; i++)
        {
            seen.Add(arrows[i].GameObject.Id);
            if (InFlight(arrows[i])) flying.Add(arrows[i].GameObject.Id);
        }
        int aliveBefore = Sum(StressScenario.CountAlive(engine));
        long lines = engine.Log.Count;
        int clones = 0, shots = 0;
        const int frames = 10 * Fps;
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            // only the frames are counted, not this watch over the arrows
            before = GC.GetAllocatedBytesForCurrentThread();
            engine.Step();
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            arrows = engine.AllOf<Arrow>();
            for (int k = 0; k < arrows.Count; k++)
            {
                int id = arrows[k].GameObject.Id;
                if (seen.Add(id)) clones++;
                if (!InFlight(arrows[k])) flying.Remove(id);
                else if (flying.Add(id)) shots++;
            }
        }
        lines = engine.Log.Count - lines;

        Assert.True(aliveBefore - Sum(StressScenario.CountAlive(engine)) > 0, "nobody fell in the measured melee");
        Assert.True(shots > 0 && lines > 0, $"{shots} arrows shot and {lines} lines written in the measured melee");
        Assert.True(marching == 0, $"marching armies allocate {marching} B in {8 * Fps} frames");
        // every shot takes an arrow made with its unit or landed before; lines reuse their text
        Assert.True(bytes == 0 && clones == 0, $"{bytes} B in {frames} frames of melee, {clones} new arrows for {shots} shots");
    }

    private sealed class SilentAudio : IAudioOutput
    {
        public void Play(AudioSource source) { }
        public void Stop(AudioSource source) { }
        public void Update(AudioSource source) { }
        public bool IsPlaying(AudioSource source) => false;
    }

    private static int Sum((int soldiers, int enemies) a) => a.soldiers + a.enemies;

    /// <summary>A shot arrow (its launcher component is off in the clone) that is not hidden away.</summary>
    private static bool InFlight(Component a) => !((Arrow)a).Enabled && a.GameObject.ActiveSelf;
}
