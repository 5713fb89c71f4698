/*
 * Feeds key presses through DesktopInput into an engine running the level scene and watches how
 * the first-play hints answer. The Key helper hands over one frame holding one key and then steps
 * the engine, while RunSeconds lets the hints' own delays pass between presses.
 */
using Palisade.Desktop.Graphics;
using Palisade.Desktop.Window;
using Palisade.Game.Hud;
using Palisade.Game.Level;
using Palisade.Game.Scenes;
using Palisade.Game.Sounds;
using Palisade.Game.Units;
using Raylib_cs;

namespace Palisade.Desktop.Tests;

/// <summary>The first-play hint's key, through the window's input as the frame loop feeds it.</summary>
public class HintInputTests
{
    [Fact]
    public void Space_hides_the_hint_on_screen_for_good_but_not_through_the_pause_menu()
    {
        var settings = new UserSettings();
        var engine = new Engine(new EngineOptions { UserSettings = settings });
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        var hints = engine.FindSingle<FirstHints>()!;
        var input = new DesktopInput(new UiState());
        var targets = new UiTargets();
        void Key(KeyboardKey k)
        {
            var f = new InputFrame();
            f.Keys.Add(new KeyPress(k));
            input.Apply(engine, targets, f, engine.Time.FrameClock);
            engine.Step();
        }

        // The extra 0.2 s puts the check past the delay rather than on its edge.
        engine.RunSeconds(FirstHints.FirstDelay + 0.2);
        Assert.Equal(FirstHints.Gather, hints.Showing);
        Key(KeyboardKey.Space);
        Assert.True(hints.IsDone(FirstHints.Gather));
        // Being done is also written to the user settings under DoneKey, apart from the state the
        // hints keep in the engine.
        Assert.Equal("gather", settings.GetString(FirstHints.DoneKey, ""));
        engine.RunSeconds(FirstHints.Gap + 0.1);
        Assert.Equal(FirstHints.Sword, hints.Showing);

        // the pause menu's shade covers the plate: the key reaches nothing there
        Key(KeyboardKey.Escape);
        Key(KeyboardKey.Space);
        Assert.False(hints.IsDone(FirstHints.Sword));
        // The second Escape closes the menu, and the same Space that was ignored now counts.
        Key(KeyboardKey.Escape);
        Key(KeyboardKey.Space);
        Assert.True(hints.IsDone(FirstHints.Sword));
    }
}
