
/*
 * Checks how one scene replaces another, both at once and through an asynchronous load that is
 * polled for progress. TwoScenes only registers the scenes, so each test first calls LoadNow(0),
 * then requests scene 1 and steps the engine until the swap has happened.
 */
namespace Palisade.Runtime.Tests;

public class SceneTests
{
    private sealed class Keeper : Component
    {
        /// <summary>
        /// Marks its own object as kept, which is the only reason the keeper outlives scene 0.
        /// </summary>
        protected override void Load() => Engine.KeepAcrossLoads(GameObject);
    }

    private static Engine TwoScenes()
    {
        var engine = new Engine();
        engine.Scenes.Register(0, "a", e => { e.Create("a-thing"); e.Create("keeper").AddComponent<Keeper>(); });
        engine.Scenes.Register(1, "b", e => e.Create("b-thing"));
        return engine;
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_the_kept_objects()
    {
        var engine = TwoScenes();
        engine.Scenes.LoadNow(0);
        // Both references are taken before the swap, so the old object can still be asked about
        // once its scene is gone.
        var a = engine.Objects.First(o => o.Name == "a-thing");
        var keeper = engine.Objects.First(o => o.Name == "keeper");
        engine.Scenes.Load(1);
        Assert.True(GameObject.Exists(a)); // a load is swapped in at the start of the next frame
        engine.Step();
        Assert.False(GameObject.Exists(a));
        Assert.True(GameObject.Exists(keeper));
        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
        Assert.Contains(engine.Objects, o => o.Name == "b-thing");
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_then_is_done()
    {
        var engine = TwoScenes();
        engine.Scenes.LoadNow(0);
        var op = engine.Scenes.LoadAsync(1);
        var seen = new List<float>();
        while (!op.IsDone)
        {
            // Read before each step, so the first value precedes any loading work and the last is
            // the one seen just before the step that completes the load.
            seen.Add(op.Progress);
            engine.Step();
            // Makes a load that never finishes fail the test instead of looping forever.
            Assert.True(seen.Count < 100);
        }
        Assert.Equal(0f, seen[0]);
        Assert.Contains(seen, p => p > 0 && p < 0.9f);
        Assert.Equal(0.9f, seen[^1], 3);
        Assert.Equal(1, engine.Scenes.ActiveSceneIndex);
    }

    private sealed class Loader : Component
    {
        public float seen;
        public IEnumerator<Wait> Watch(SceneLoad op)
        {
            while (!op.IsDone)
            {
                seen = op.Progress;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_loading_routine_of_the_old_scene_sees_the_load_complete_before_it_is_swapped_out()
    {
        var engine = TwoScenes();
        engine.Scenes.LoadNow(0);
        // Created in scene 0 and not kept, so its routine can only see progress up to the swap;
        // seen holds the last value it read.
        var loader = engine.Create("loader").AddComponent<Loader>();
        engine.Step();
        var op = engine.Scenes.LoadAsync(1);
        loader.StartRoutine(loader.Watch(op));
        while (!op.IsDone) engine.Step();
        Assert.Equal(0.9f, loader.seen, 3); // so a bar computed as progress / 0.9 was drawn full
    }
}
