using System.Numerics;

namespace Palisade.Runtime.Tests;

/// <summary>
/// A window moves a unit's parts only when it draws the unit: posed late, after clips changed unseen,
/// the parts stand exactly as posing on every frame would have left them.
/// </summary>
public class PoseTests
{
    private static AnimatorController Controller()
    {
        var ctl = new AnimatorController("unit");
        ctl.Add(new AnimationClip("idle", 1f, loop: true)
            .Track("arm", AnimProperty.Rotation, new[] { 0f, 1f }, new[] { 0.2f, -0.4f }));
        ctl.Add(new AnimationClip("walk", 0.5f, loop: true)
            .Track("leg", AnimProperty.PosX, new[] { 0f, 0.5f }, new[] { 0.1f, -0.1f })
            .Track("arm", AnimProperty.ScaleY, new[] { 0f, 0.5f }, new[] { 1f, 1.3f }));
        ctl.Add(new AnimationClip("blow", 0.3f, loop: false)
            .Track("arm", AnimProperty.Rotation, new[] { 0f, 0.3f }, new[] { 1f, 2f })
            .Track("arm", AnimProperty.Alpha, new[] { 0f, 0.3f }, new[] { 1f, 0.5f }));
        ctl.Triggers["hit"] = "blow";
        ctl.BaseState = a => a.GetBool("walking") ? "walk" : "idle";
        return ctl;
    }

    private static (Engine engine, Animator animator, GameObject root) Unit()
    {
        var engine = new Engine(new EngineOptions { Headless = false });
        var root = engine.Create("unit");
        var arm = engine.Create("arm", root);
        arm.AddComponent<SpriteRenderer>();
        engine.Create("leg", root).LocalPosition = new Vector3(0.3f, 0, 0);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Controller();
        return (engine, animator, root);
    }

    private static object Parts(GameObject root)
    {
        var arm = root.Find("arm")!;
        var leg = root.Find("leg")!;
        return (arm.LocalRotation, arm.LocalScale, arm.GetComponent<SpriteRenderer>()!.Color.Alpha, leg.LocalPosition);
    }

    [Fact]
    public void Parts_posed_only_when_shown_stand_as_parts_posed_every_frame()
    {
        var (always, a1, r1) = Unit();
        var (late, a2, r2) = Unit();
        var start = Parts(r2);
        // walk, strike (a clip of its own, which leaves the walk's parts at rest), stop, strike again
        void Script(Engine e, Animator a, int frame)
        {
            if (frame == 10) a.SetBool("walking", true);
            if (frame == 40 || frame == 75) a.SetTrigger("hit");
            if (frame == 60) a.SetBool("walking", false);
        }
        for (int frame = 0; frame < 100; frame++)
        {
            Script(always, a1, frame);
            always.Step();
            Assert.True(a1.PoseDue);
            a1.Pose();
            Assert.False(a1.PoseDue);

            Script(late, a2, frame);
            late.Step();
            if (frame < 50) Assert.Equal(start, Parts(r2)); // not shown: nothing moved
            if (frame == 49 || frame == 70 || frame == 99)
            {
                a2.Pose();
                Assert.Equal(Parts(r1), Parts(r2));
            }
        }
    }
}

/// <summary>The looping clip follows the boolean parameters, whether the controller's choice is kept between changes or made every frame.</summary>
public class BaseClipTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_base_clip_follows_each_change_of_the_parameters_and_comes_back_after_a_blow(bool keptBetweenChanges)
    {
        var ctl = new AnimatorController("unit") { BaseStateReadsBoolsOnly = keptBetweenChanges };
        ctl.Add(new AnimationClip("idle", 1f, loop: true));
        ctl.Add(new AnimationClip("walk", 0.5f, loop: true));
        ctl.Add(new AnimationClip("stance", 0.5f, loop: true));
        ctl.Add(new AnimationClip("blow", 0.2f, loop: false));
        ctl.Triggers["hit"] = "blow";
        ctl.BaseState = a => a.GetBool("move") ? "walk" : a.GetBool("run") ? "stance" : "idle";
        var engine = new Engine();
        var animator = engine.Create("unit").AddComponent<Animator>();
        animator.Controller = ctl;
        engine.Step();
        Assert.Equal("idle", animator.State);
        // (a change, the clip wanted after it); "run" is new to the animator, set again unchanged, then false
        var steps = new (Action change, string clip)[]
        {
            (() => animator.SetBool("move", true), "walk"),
            (() => animator.SetBool("run", true), "walk"),
            (() => animator.SetBool("move", false), "stance"),
            (() => animator.SetBool("run", true), "stance"),
            (() => animator.SetTrigger("hit"), "blow"),
            (() => animator.SetBool("run", false), "blow"),
        };
        foreach (var (change, clip) in steps)
        {
            change();
            engine.Step();
            Assert.Equal(clip, animator.State);
        }
        // the blow over, the base clip is the one the parameters now ask for
        engine.RunSeconds(0.3);
        Assert.Equal("idle", animator.State);
    }
}
