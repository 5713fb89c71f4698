
namespace Palisade.Runtime.Tests;

/// <summary>
/// Runtime behaviours a game leans on without knowing it: a wait resumes on the very frame its time
/// runs out, a pass reaches every component, and a destroyed object is gone for every reader.
/// </summary>
public class FrameGuardTests
{
    private sealed class Ticker : Component
    {
        public readonly List<long> resumedAt = new();

        public IEnumerator<Wait> Every(Wait w, int times)
        {
            for (int i = 0; i < times; i++)
            {
                yield return w;
                resumedAt.Add(Engine.Time.FrameCount);
            }
        }
    }

    [Theory]
    [InlineData(60, 1f, 0.1, 6)]
    [InlineData(60, 2f, 0.1, 3)]
    [InlineData(60, 0.5f, 0.05, 6)]
    [InlineData(30, 1f, 1.0, 30)]
    [InlineData(144, 1f, 1.0, 144)]
    [InlineData(50, 1f, 0.02, 1)]
    [InlineData(60, 1f, 0.001, 1)]   // shorter than a frame: the next frame
    [InlineData(60, 1f, 0.0, 1)]     // no wait at all still lasts until the next frame
    public void A_wait_resumes_on_the_frame_its_time_runs_out_and_repeats_without_drift(int fps, float scale, double seconds, int frames)
    {
        var engine = new Engine(new EngineOptions { FramesPerSecond = fps });
        var t = engine.Create("t").AddComponent<Ticker>();
        engine.Step();
        engine.Time.TimeScale = scale;
        long from = engine.Time.FrameCount;
        const int times = 40;
        t.StartRoutine(t.Every(Wait.Seconds((float)seconds), times));
        for (int i = 0; i < times * frames + 2; i++) engine.Step();

        var expected = Enumerable.Range(1, times).Select(k => from + (long)k * frames).ToList();
        Assert.Equal(expected, t.resumedAt);
    }

    private sealed class Starter : Component
    {
        public Ticker? ticker;
        public Wait wait;
        public long startedAt = -1;

        protected override void Update()
        {
            if (startedAt >= 0 || ticker == null) return;
            startedAt = Engine.Time.FrameCount;
            ticker.StartRoutine(ticker.Every(wait, 1));
        }
    }

    public static TheoryData<string> WaitsStartedInAHook => new() { "next frame", "zero seconds", "end of frame" };

    [Theory]
    [MemberData(nameof(WaitsStartedInAHook))]
    public void A_routine_started_in_a_frame_hook_resumes_when_its_wait_says_not_sooner_not_later(string kind)
    {
        var engine = new Engine();
        var go = engine.Create("t");
        var t = go.AddComponent<Ticker>();
        var s = go.AddComponent<Starter>();
        s.ticker = t;
        s.wait = kind switch { "next frame" => Wait.NextFrame, "zero seconds" => Wait.Seconds(0), _ => Wait.EndOfFrame };
        engine.Step();
        engine.Step();
        engine.Step();
        // the end of the frame comes in the frame that started it; the others in the one after
        long expected = s.startedAt + (kind == "end of frame" ? 0 : 1);
        Assert.Equal(new[] { expected }, t.resumedAt);
    }

    private sealed class Counter : Component
    {
        public int updates;
        public int physics;
        public Action<Counter>? onUpdate;

        protected override void Update()
        {
            updates++;
            onUpdate?.Invoke(this);
        }

        protected override void FixedUpdate() => physics++;
    }

    [Fact]
    public void Every_component_gets_its_hooks_though_others_leave_during_the_pass()
    {
        var engine = new Engine();
        var counters = new List<Counter>();
        for (int i = 0; i < 8; i++) counters.Add(engine.Create("c" + i).AddComponent<Counter>());
        engine.Step();
        counters.ForEach(c => { c.updates = 0; c.physics = 0; });

        // in the same pass: one destroys itself, one switches a later one off, one removes an earlier one
        counters[1].onUpdate = c => { engine.Destroy(c.GameObject); c.onUpdate = null; };
        counters[2].onUpdate = c => { counters[5].GameObject.SetActive(false); c.onUpdate = null; };
        counters[6].onUpdate = c => { engine.Destroy(counters[0].GameObject); c.onUpdate = null; };
        engine.RunSeconds(1);

        Assert.Equal(1, counters[1].updates);
        Assert.Equal(0, counters[5].updates);
        foreach (int i in new[] { 2, 3, 4, 6, 7 })
        {
            Assert.Equal(60, counters[i].updates);
            Assert.Equal(50, counters[i].physics);
        }
        // destroyed at the end of the first frame, after its own update had run
        Assert.Equal(1, counters[0].updates);

        counters[5].GameObject.SetActive(true);
        engine.Step();
        Assert.Equal(1, counters[5].updates);
    }

    [Fact]
    public void A_destroyed_object_and_everything_under_it_is_gone_for_every_reader()
    {
        var engine = new Engine();
        var parent = engine.Create("parent");
        var child = engine.Create("child", parent);
        var counter = child.AddComponent<Counter>();
        var button = child.AddComponent<Button>();
        button.Name = "child.button";
        engine.Step();
        Assert.Same(counter, engine.FindSingle<Counter>());

        engine.Destroy(parent);
        // gone for finding at once, though the object leaves the scene only at the end of the frame
        Assert.Null(engine.FindSingle<Counter>());
        engine.Step();

        Assert.False(GameObject.Exists(parent));
        Assert.False(GameObject.Exists(child));
        Assert.False(Component.Exists(counter));
        Assert.DoesNotContain(counter, engine.AllOf<Counter>());
        Assert.Null(engine.FindButton("child.button"));
        Assert.DoesNotContain("child.button", engine.ButtonNames());
        Assert.False(engine.PressNow("child.button"));
        int updates = counter.updates;
        engine.Step();
        Assert.Equal(updates, counter.updates);
    }
}
