
/*
 * Fixes the order in which the engine runs hooks, physics steps and routines within a frame, and
 * what may interrupt it. Probe components and small routines write a line to a shared journal as
 * each stage reaches them, and the tests compare the journal after stepping. A probe's lines begin
 * with its tag, so an untagged one writes names such as ".update". Changing the order of stages
 * breaks the exact lists in the first test.
 */
namespace Palisade.Runtime.Tests;

public class FrameOrderTests
{
    [Fact]
    public void A_frame_runs_start_physics_update_routines_then_end_of_frame()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var go = engine.Create("probe", active: false);
        var p = go.AddComponent<Probe>();
        p.journal = journal;
        p.tag = "p";
        Assert.Empty(journal); // the load hook waits for the object to become active
        go.SetActive(true);
        Assert.Equal(new[] { "p.load" }, journal);

        engine.Step();
        Assert.Equal(new[] { "p.load", "p.start", "p.update" }, journal); // 1/60 s covers no 0.02 s physics step yet

        journal.Clear();
        p.StartRoutine(p.Waiting(Wait.NextFrame, 1));
        p.StartRoutine(NoteAtEnd(journal));
        engine.Step();
        // the physics step, the hooks, the routine due this frame, then the end of frame
        Assert.Equal(new[] { "p.routine0", "eof.first", "p.physics", "p.update", "p.routine.end", "eof.second" }, journal);
    }

    private static IEnumerator<Wait> NoteAtEnd(List<string> journal)
    {
        journal.Add("eof.first");
        yield return Wait.EndOfFrame;
        journal.Add("eof.second");
    }

    [Fact]
    public void Physics_steps_follow_the_game_clock()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var p = engine.Create("probe").AddComponent<Probe>();
        p.journal = journal;
        int Count() => journal.Count(j => j == ".physics");

        engine.RunSeconds(1);
        // One second of game time holds 50 steps of 0.02 s. Scale 0 gives none and scale 2 gives
        // 100, though the real time run is the same.
        Assert.Equal(50, Count());

        journal.Clear();
        engine.Time.TimeScale = 0;
        engine.RunSeconds(1);
        Assert.Equal(0, Count());

        engine.Time.TimeScale = 2;
        engine.RunSeconds(1);
        Assert.Equal(100, Count());
    }

    /// <summary>
    /// The child is activated from inside another object's start hook, so the start pass must pick
    /// up components that become active while it runs. Otherwise the child would miss this frame's
    /// start.
    /// </summary>
    [Fact]
    public void A_start_hook_that_activates_objects_gets_them_started_in_the_same_pass()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var child = engine.Create("child", active: false);
        var cp = child.AddComponent<Probe>();
        cp.journal = journal; cp.tag = "child";
        var starter = engine.Create("starter").AddComponent<Activator>();
        starter.target = child;
        engine.Step();
        Assert.Contains("child.start", journal);
        Assert.Contains("child.update", journal);
    }

    private sealed class Activator : Component
    {
        public GameObject? target;
        protected override void Start() => target?.SetActive(true);
    }

    [Fact]
    public void A_disabled_component_gets_no_hooks_but_its_routines_run()
    {
        var engine = new Engine();
        var journal = new List<string>();
        var p = engine.Create("probe").AddComponent<Probe>();
        p.journal = journal;
        engine.Step();
        p.StartRoutine(p.Waiting(Wait.NextFrame, 3));
        p.Enabled = false;
        // Clearing here drops the ".routine0" written by StartRoutine. The two steps then bring
        // ".routine1" and ".routine2", so the last line proves that the routine went on after the
        // component was disabled.
        journal.Clear();
        engine.Step();
        engine.Step();
        Assert.DoesNotContain(".update", journal);
        Assert.Contains(".routine2", journal);
    }

    [Fact]
    public void A_fault_in_one_hook_is_logged_and_the_frame_goes_on()
    {
        var engine = new Engine();
        engine.Create("bad").AddComponent<Faulty>();
        var journal = new List<string>();
        var p = engine.Create("probe").AddComponent<Probe>();
        p.journal = journal;
        engine.Step();
        // One step calls the faulty update once, so exactly one fault is kept, and the exception
        // does not leave Step.
        Assert.Single(engine.Faults);
        Assert.Contains(".update", journal);
    }

    private sealed class Faulty : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
