
/*
 * Checks how routines start, wait, resume and end, and how their handles are numbered. Each test
 * builds its own engine, attaches a component and passes an iterator to StartRoutine, which runs
 * the body up to its first yield before returning. After that, Step or RunSeconds moves the clocks
 * and resumes whatever is due. Results are read from what the body recorded (a list of times, a
 * step count or a journal) and from the state of the returned handle.
 */
namespace Palisade.Runtime.Tests;

public class RoutineTests
{
    private sealed class Timer : Component
    {
        public readonly List<double> resumed = new();
        public IEnumerator<Wait> Every(float seconds, int times)
        {
            // One Wait value serves every iteration, so each yield waits the full time again from
            // the moment of the last resume.
            var w = Wait.Seconds(seconds);
            for (int i = 0; i < times; i++)
            {
                yield return w;
                // Recorded only after a wait has ended, so the list stays empty while the first
                // wait is pending and its count is the number of resumes.
                resumed.Add(Time.GameClockExact);
            }
        }
    }

    [Theory]
    [InlineData(1f, 3.0, 3.0)]   // scale 1: 3 s of game clock is 3 s of frame clock
    [InlineData(2f, 3.0, 1.5)]   // scale 2: twice as fast
    public void A_wait_in_seconds_runs_on_the_game_clock(float scale, double wait, double frameSeconds)
    {
        var engine = new Engine();
        var t = engine.Create("t").AddComponent<Timer>();
        engine.Step();
        engine.Time.TimeScale = scale;
        double startFrame = engine.Time.FrameClockExact;
        t.StartRoutine(t.Every((float)wait, 1));
        while (t.resumed.Count == 0) engine.Step();
        // Elapsed time is taken on the frame clock, which the scale does not stretch: a 3 s wait
        // at scale 2 passes in 3 / 2 = 1.5 s. The comparison is to two decimals because a wait can
        // only end on a frame.
        Assert.Equal(frameSeconds, engine.Time.FrameClockExact - startFrame, 2);
    }

    [Fact]
    public void Nothing_waiting_on_the_game_clock_resumes_at_time_scale_zero()
    {
        var engine = new Engine();
        var t = engine.Create("t").AddComponent<Timer>();
        engine.Step();
        t.StartRoutine(t.Every(1, 1));
        engine.Time.TimeScale = 0;
        engine.RunSeconds(10);
        Assert.Empty(t.resumed);
        engine.Time.TimeScale = 1;
        // The ten frozen seconds count for nothing, so the full 1 s wait is still to run; the
        // extra 0.05 s leaves room for the frame on which it ends.
        engine.RunSeconds(1.05);
        Assert.Single(t.resumed);
    }

    [Fact]
    public void Starting_a_routine_runs_it_at_once_up_to_its_first_wait()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var p = engine.Create("p").AddComponent<Probe>();
        p.journal = journal;
        journal.Clear();
        p.StartRoutine(p.Waiting(Wait.NextFrame, 2));
        // No Step has been made, so this entry can only have come from inside StartRoutine.
        Assert.Equal(new[] { ".routine0" }, journal);
    }

    [Fact]
    public void A_routine_ends_when_its_object_is_deactivated_and_does_not_come_back()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var go = engine.Create("p");
        var p = go.AddComponent<Probe>();
        p.journal = journal;
        engine.Step();
        var r = p.StartRoutine(p.Waiting(Wait.NextFrame, 100));
        engine.Step();
        go.SetActive(false);
        engine.Step();
        go.SetActive(true);
        // Cleared after reactivation, so any routine entry found below would mean the routine had
        // come back.
        journal.Clear();
        engine.Step();
        engine.Step();
        Assert.DoesNotContain(journal, j => j.Contains("routine"));
        Assert.True(r.IsDone);
        r.Stop(); // stopping an ended routine is harmless
    }

    [Fact]
    public void A_routine_ends_when_a_parent_is_deactivated()
    {
        var engine = new Engine();
        var parent = engine.Create("parent");
        var t = engine.Create("t", parent).AddComponent<Timer>();
        engine.Step();
        t.StartRoutine(t.Every(0.1f, 100));
        engine.RunSeconds(0.5);
        int before = t.resumed.Count;
        // No Step separates the two calls, so the routine has to end at the deactivation itself;
        // an engine that only looked at the active state on the next frame would miss it.
        parent.SetActive(false);
        parent.SetActive(true);
        engine.RunSeconds(1);
        Assert.Equal(before, t.resumed.Count);
    }

    private sealed class SelfStopper : Component
    {
        public Routine? handle;
        public int steps;
        public IEnumerator<Wait> Body()
        {
            while (true)
            {
                steps++;
                StopRoutine(handle); // stops the routine that is running: it finishes this step and never resumes
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_routine_stopped_while_it_runs_finishes_its_step_and_never_resumes()
    {
        var engine = new Engine();
        var s = engine.Create("s").AddComponent<SelfStopper>();
        engine.Step();
        s.handle = null;
        var r = s.StartRoutine(s.Body());
        // Assigned after the first step has already run inside StartRoutine, so that step passed
        // null to StopRoutine. The first engine.Step then runs step two, which stops the routine,
        // and the two remaining frames would expose any further resume.
        s.handle = r;
        engine.Step();
        engine.Step();
        engine.Step();
        Assert.Equal(2, s.steps); // the first step ran before the handle was known, the second stopped it
        Assert.True(r.IsDone);
    }

    [Fact]
    public void End_of_frame_waits_resume_in_the_same_frame_and_then_once_a_frame()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var p = engine.Create("p").AddComponent<Probe>();
        p.journal = journal;
        engine.Step();
        journal.Clear();
        p.StartRoutine(p.Waiting(Wait.EndOfFrame, 3));
        Assert.Equal(new[] { ".routine0" }, journal);
        engine.Step();
        // Physics entries are dropped because only the order of update and routine entries matters
        // here.
        journal.RemoveAll(j => j == ".physics");
        Assert.Equal(new[] { ".routine0", ".update", ".routine1" }, journal);
        engine.Step();
        journal.RemoveAll(j => j == ".physics");
        Assert.Equal(new[] { ".routine0", ".update", ".routine1", ".update", ".routine2" }, journal);
    }

    [Fact]
    public void Waiting_allocates_nothing_once_running()
    {
        var engine = new Engine();
        var t = engine.Create("t").AddComponent<Timer>();
        engine.Step();
        for (int i = 0; i < 1000; i++) t.StartRoutine(t.Every(5, 1000));
        for (int i = 0; i < 1000; i++) t.StartRoutine(NextFrames());
        // Warm-up: start-up allocations happen before the measurement begins.
        engine.RunSeconds(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.RunSeconds(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The allowance covers the shared resumed list. Each of the 1000 timers resumes at about 5
        // s and 10 s, and growing a list of doubles to 2048 slots allocates about 33 KB in total.
        // Allocating even 24 bytes per resume of the next-frame routines would come to 1000 * 600
        // * 24 = 14.4 MB.
        Assert.True(allocated < 64 * 1024, $"allocated {allocated} bytes in 600 frames");
    }

    private static IEnumerator<Wait> NextFrames()
    {
        while (true) yield return Wait.NextFrame;
    }

    [Fact]
    public void Routines_are_numbered_in_each_engine_from_one()
    {
        var first = new Engine();
        var a = first.Create("a").AddComponent<Timer>();
        first.Step();
        var a1 = a.StartRoutine(a.Every(5, 1));
        var a2 = a.StartRoutine(a.Every(5, 1));

        // A second engine, alive at the same time, counts on its own.
        var second = new Engine();
        var b = second.Create("b").AddComponent<Timer>();
        second.Step();
        var b1 = b.StartRoutine(b.Every(5, 1));

        // Compared before the restart below, since b1 is the same object as the restarted handle
        // and its name changes with it.
        Assert.Equal(("Routine#1", "Routine#2", "Routine#1"), (a1.ToString(), a2.ToString(), b1.ToString()));
        // A handle handed a new body is a new routine: the next number of its own engine.
        var again = second.Scheduler.Restart(b1, b, b.Every(5, 1));
        Assert.Same(b1, again);
        Assert.Equal("Routine#2", again.ToString());
    }

    [Fact]
    public void A_handle_made_ahead_takes_no_number_and_runs_for_whichever_owner_restarts_it()
    {
        var engine = new Engine();
        var a = engine.Create("a").AddComponent<Timer>();
        var b = engine.Create("b").AddComponent<Timer>();
        engine.Step();
        // The handle is already ended and has used no number, which is why the routine started
        // next is still Routine#1.
        var ahead = engine.Scheduler.EndedHandle(a);
        Assert.True(ahead.IsDone);
        var first = a.StartRoutine(a.Every(0.1f, 100));

        // handed to b, it is b's routine: it stops with b, a goes on
        var handle = engine.Scheduler.Restart(ahead, b, b.Every(0.1f, 100));
        Assert.Same(ahead, handle);
        Assert.Equal(("Routine#1", "Routine#2"), (first.ToString(), handle.ToString()));
        Assert.Same(b, handle.Owner);
        // Lets both timers resume several times, so the counts compared below are not zero.
        for (int i = 0; i < 30; i++) engine.Step();
        b.GameObject.SetActive(false);
        int bSoFar = b.resumed.Count;
        for (int i = 0; i < 30; i++) engine.Step();
        Assert.True(handle.IsDone);
        Assert.Equal(bSoFar, b.resumed.Count);
        Assert.False(first.IsDone);
        // Routine a ran through both sets of 30 frames and b through only the first, so a must be
        // ahead.
        Assert.True(a.resumed.Count > bSoFar);
    }
}
