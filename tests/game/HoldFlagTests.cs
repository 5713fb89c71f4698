/*
 * Runs a level with a scripted finger and the hold and order buttons, then compares the flag's
 * place with the swords' average place or the camera's. Each test starts from Level, which loads
 * the scene and puts off the enemy, so that only the test's own input moves things. The key tests
 * then run many frames to let the soldiers walk, while the drag test feeds touches frame by frame
 * through Drag.
 */
using System.Numerics;

namespace Palisade.Game.Tests;

/// <summary>
/// The army's flag: a key or a drag moves it, the formation's slots move with it, and under Hold the
/// soldiers walk there; a drag that takes the flag does not pan the view.
/// </summary>
public class HoldFlagTests
{
    private static (Engine engine, ScriptedInput input) Level(int swords)
    {
        var input = new ScriptedInput();
        var engine = new Engine(new EngineOptions { Seed = 1, Settings = AcceptanceFixture.ShippedSettings(), Input = input });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        engine.Step();
        // nobody comes: the soldiers stand where they are sent
        SceneFixture.Single<EnemyBase>(engine).wait = 100000;
        var sword = SceneFixture.Single<ProductionLine>(engine).swordSpawner!;
        // Spawning goes straight to the spawner, with no card pressed; the worker count is raised
        // before each spawn.
        for (int i = 0; i < swords; i++) { sword.numOfWorkers++; sword.spawn(); }
        return (engine, input);
    }

    /// <summary>
    /// Only active swords count. Average throws on an empty sequence, so this needs a level with at
    /// least one sword standing.
    /// </summary>
    private static float SwordsX(Engine engine)
        => SceneFixture.Single<ProductionLine>(engine).swordSpawner!.fighter.Where(f => f.GameObject.ActiveInHierarchy).Average(f => f.GameObject.Position.X);

    public static TheoryData<string, float> Presses => new()
    {
        { "hold.forward", Layout.HoldFlagStep },
        { "hold.back", -Layout.HoldFlagStep },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_key_steps_the_flag_and_the_holding_swords_walk_after_it(string button, float moved)
    {
        var (engine, _) = Level(12);
        var flag = SceneFixture.Single<HoldLine>(engine);
        // 1800 frames, half a minute at 60 a second, let the formation settle before its place is
        // taken as the starting point.
        AcceptanceFixture.Frames(engine, 30 * 60);
        float before = SwordsX(engine), flagBefore = flag.X;
        // the flag stands at the formation's front
        float front = SceneFixture.Single<ProductionLine>(engine).swordSpawner!.fighter.Max(f => f.GameObject.Position.X);
        Assert.InRange(flag.X - front, 0f, 1.5f);

        engine.Press(button);
        engine.Step();
        // One step is enough for the flag, checked to three decimals; the soldiers get 15 seconds
        // and are checked to one.
        Assert.Equal(flagBefore + moved, flag.X, 3);
        AcceptanceFixture.Frames(engine, 15 * 60);
        Assert.Equal(before + moved, SwordsX(engine), 1);
    }

    [Fact]
    public void Under_attack_orders_the_flag_waits_and_the_next_Hold_takes_the_army_to_it()
    {
        var (engine, _) = Level(6);
        var flag = SceneFixture.Single<HoldLine>(engine);
        AcceptanceFixture.Frames(engine, 20 * 60);
        float home = SwordsX(engine);
        foreach (var b in new[] { "command.attack", "hold.back", "hold.back" }) { engine.Press(b); engine.Step(); }
        // Both steps back count although the army is on attack orders, and they add up from the
        // home position.
        Assert.Equal(HoldFlag.HomeX(UnitKinds.All) - 2 * Layout.HoldFlagStep, flag.X, 3);
        engine.Press("command.defence");
        AcceptanceFixture.Frames(engine, 30 * 60);
        Assert.Equal(home - 2 * Layout.HoldFlagStep, SwordsX(engine), 1);
    }

    [Fact]
    public void Dragging_the_flag_moves_it_within_its_range_and_leaves_the_view_where_it_was()
    {
        var (engine, input) = Level(0);
        var flag = SceneFixture.Single<HoldLine>(engine);
        var camera = SceneFixture.Single<CameraPan>(engine).Camera!;
        var foot = flag.ScreenFoot();
        // Grabs the pole 40 pixels above its foot, since screen y grows downwards.
        var grab = foot - new Vector2(0, 40);
        float cameraX = camera.Position.X;

        Drag(engine, input, grab, 80);
        // 40 pixels make one world unit, so a drag of 80 moves the flag by 2.
        Assert.Equal(HoldFlag.HomeX(UnitKinds.All) + 80 / 40f, flag.X, 3);
        Assert.Equal(cameraX, camera.Position.X);

        // far past the middle: the flag stops at the end of its range
        Drag(engine, input, flag.ScreenFoot() - new Vector2(0, 40), 4000);
        // 4000 pixels would be 100 units, so only the limit can give this value.
        Assert.Equal(Layout.HoldFlagMaxX, flag.X, 3);

        // a drag that starts on open ground pans the view and leaves the flag
        float flagX = flag.X;
        Drag(engine, input, new Vector2(200, 300), 80);
        Assert.Equal(flagX, flag.X);
        Assert.NotEqual(cameraX, camera.Position.X);
    }

    /// <summary>
    /// Plays one whole touch, a frame for each phase. With dx 80 the finger moves to 20, 40, 60 and
    /// 80, each with a delta of 20, and lifts with no further movement. The list is emptied before
    /// each frame's touch is added, and a last frame without touches separates this drag from the
    /// next.
    /// </summary>
    private static void Drag(Engine engine, ScriptedInput input, Vector2 from, float dx)
    {
        input.Touches.Clear();
        input.Touches.Add(new Touch(TouchPhase.Began, from, Vector2.Zero));
        engine.Step();
        const int steps = 4;
        for (int i = 1; i <= steps; i++)
        {
            input.Touches.Clear();
            input.Touches.Add(new Touch(TouchPhase.Moved, from + new Vector2(dx * i / steps, 0), new Vector2(dx / steps, 0)));
            engine.Step();
        }
        input.Touches.Clear();
        input.Touches.Add(new Touch(TouchPhase.Ended, from + new Vector2(dx, 0), Vector2.Zero));
        engine.Step();
        input.Touches.Clear();
        engine.Step();
    }
}
