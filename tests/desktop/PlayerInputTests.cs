/*
 * Drives the game's buttons by keys, pad and mouse, and checks which button each event reaches.
 * Most tests build a Screen, a small layout whose buttons note their names in Pressed, and let
 * Play run script lines through a HeadlessPlayer; others fill InputFrames themselves and pass them
 * to DesktopInput. In both ways input is applied first and the engine stepped after it. The later
 * tests run the sim command and read its JSON summary, and the last class records a played level
 * as script lines and replays them to compare the two summaries.
 */
using System.Text.Json;
using Palisade.Desktop.Cli;
using Palisade.Desktop.Window;
using Raylib_cs;


namespace Palisade.Desktop.Tests;

/// <summary>
/// Keys, pad buttons and clicks as script lines, each entering where the window's input enters: the
/// keyboard's layout, then the input seam, then the reachability check, then the button.
/// </summary>
public class PlayerInputTests
{
    /// <summary>A small screen: a row of two cards with a cancel cross on the first, an army bar, and a pause menu over all of it.</summary>
    private sealed class Screen
    {
        public readonly Engine Engine = new();
        public readonly List<string> Pressed = new();
        public readonly GameObject Menu;
        private readonly GameObject hud;

        public Screen(KeyboardLayout? keyboard = null)
        {
            // KeyNames translates between key places, named as on a US keyboard, and what the
            // player's keys print. The KeyHint values below are places, so they stay the same for
            // every layout.
            Engine.KeyNames = keyboard ?? KeyboardLayout.Us;
            hud = Canvas("hud", 0);
            Button(hud, "spawn.farmer", "1", 10, 600, 120, 110);
            // The cross spans 12 to 46 across and 602 to 636 down, wholly inside the farmer card,
            // so a click on it has two candidates.
            Button(hud, "cancel.farmer", "Shift+1", 12, 602, 34, 34);
            Button(hud, "spawn.sword", "4", 140, 600, 120, 110);
            Button(hud, "command.back", "Q", 850, 600, 130, 98);
            Button(hud, "command.attack", "E", 1130, 600, 130, 98);
            Button(hud, "menu.pause", "Esc", 1198, 10, 68, 52);
            Button(hud, "counts.toggle", "I", 8, 72, 150, 40);
            // Sort order 10 against the hud's 0 puts the menu on top.
            var menuCanvas = Canvas("menu", 10);
            Menu = Engine.Create("pauseMenu", menuCanvas);
            var shade = Menu.AddComponent<UiRect>();
            shade.Width = 1280; shade.Height = 720;
            // The image fills the whole 1280 by 720, so hud buttons are covered even where no menu
            // button lies over them. That makes them unreachable while the menu is open.
            Menu.AddComponent<Palisade.Runtime.Presentation.Image>().Color = new Color4(0, 0, 0, 128);
            Button(Menu, "menu.resume", "Esc", 500, 200, 300, 66);
            Button(Menu, "menu.restart", "R", 500, 290, 300, 66);
            Menu.SetActive(false);
        }

        private GameObject Canvas(string name, int order)
        {
            var go = Engine.Create(name);
            go.AddComponent<Canvas>().SortOrder = order;
            var r = go.AddComponent<UiRect>();
            r.Width = 1280; r.Height = 720;
            return go;
        }

        private void Button(GameObject parent, string name, string key, float x, float y, float w, float h)
        {
            var go = Engine.Create(name, parent);
            var r = go.AddComponent<UiRect>();
            r.X = x; r.Y = y; r.Width = w; r.Height = h;
            var b = go.AddComponent<Button>();
            b.Name = name;
            b.KeyHint = key;
            // Each press is noted by name. Only pause and resume change anything, by showing and
            // hiding the menu, which is enough to test what can be reached afterwards.
            b.OnClick = () =>
            {
                Pressed.Add(name);
                if (name == "menu.pause") Menu.SetActive(true);
                if (name == "menu.resume") Menu.SetActive(false);
            };
        }

        /// <summary>Plays the script lines, one frame after another, as the headless run does.</summary>
        public HeadlessPlayer Play(string lines, int frames = 10)
        {
            // The script is read with the screen's own layout, so key:A means the key that prints
            // A there. A second call keeps the same engine, menu state and Pressed list, but
            // starts a new player.
            var script = Script.Parse(lines, Array.Empty<string>(), "test", (KeyboardLayout)Engine.KeyNames);
            var player = new HeadlessPlayer(Engine, null);
            // Only this many frames are run, so with the default a script line has to fall within
            // the first ten.
            for (int i = 0; i < frames; i++)
            {
                player.Frame(script);
                Engine.Step();
            }
            return player;
        }
    }

    public static TheoryData<string, string, string, string> Layouts => new()
    {
        // layout, the badge of the key place, what a player writes, the button it presses
        { "us", "Q", "key:Q", "command.back" },
        { "fr", "A", "key:A", "command.back" },
        { "de", "Q", "key:Q", "command.back" },
        { "us", "E", "key:E", "command.attack" },
        { "fr", "E", "key:E", "command.attack" },
        { "de", "E", "key:E", "command.attack" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_key_is_named_as_the_players_keyboard_prints_it_on_its_badge_and_in_a_script(string layout, string badge, string line, string button)
    {
        var keyboard = KeyboardLayout.Named(layout)!;
        var screen = new Screen(keyboard);
        // Badge takes the place and gives the printed name: place Q shows A on the French layout
        // and Q on the other two.
        Assert.Equal(badge, screen.Engine.KeyNames.Badge(button == "command.back" ? "Q" : "E"));
        screen.Play("@1 " + line);
        Assert.Equal(new[] { button }, screen.Pressed);
    }

    [Theory]
    [InlineData("us", "Z", "Z", "Y", "Y")]
    [InlineData("fr", "W", "Z", "Y", "Y")]
    [InlineData("de", "Z", "Y", "Y", "Z")]
    [InlineData("fr", "Shift+W", "Shift+Z", "M", ",")]
    [InlineData("fr", "Semicolon", "M", "1", "1")]
    public void Each_place_reads_back_from_its_printed_name(string layout, string place, string printed, string place2, string printed2)
    {
        var keyboard = KeyboardLayout.Named(layout)!;
        // The semicolon place is spelled out in the test data and turned into its real name here.
        // On the French layout it prints M, while the M place prints a comma.
        string Canonical(string p) => p == "Semicolon" ? ";" : p;
        Assert.Equal(printed, keyboard.Badge(Canonical(place)));
        // Key is the inverse of Badge, and a modifier passes through both unchanged: Shift+W
        // prints as Shift+Z in French and reads back as Shift+W.
        Assert.Equal(Canonical(place), keyboard.Key(printed));
        Assert.Equal(printed2, keyboard.Badge(place2));
        Assert.Equal(place2, keyboard.Key(printed2));
    }

    [Fact]
    public void While_the_key_settings_wait_the_next_key_is_theirs_by_its_place_and_a_pad_button_leaves_it()
    {
        var screen = new Screen(KeyboardLayout.French);
        var got = new List<string>();
        screen.Engine.KeyCapture = got.Add;
        // the key that shows A on a French keyboard is the US Q place: no retreat, the settings get "Q"
        screen.Play("@1 key:A\n@3 key:A");
        Assert.Equal(new[] { "Q" }, got);
        // The capture takes one key and then ends, so the second key:A goes to the retreat button
        // as usual.
        Assert.Equal(new[] { "command.back" }, screen.Pressed);
        // It has to be set again, because the first key used it up. The pad button then arrives as
        // Esc and ends the capture too.
        screen.Engine.KeyCapture = got.Add;
        screen.Play("@1 pad:a");
        Assert.Equal(new[] { "Q", "Esc" }, got);
        Assert.Null(screen.Engine.KeyCapture);
    }

    [Fact]
    public void On_a_french_keyboard_the_us_name_of_a_moved_letter_is_another_key()
    {
        // W on this layout is the US Z place, which no button here uses either.
        var screen = new Screen(KeyboardLayout.French);
        // the key that shows Q on a French keyboard is the US A place: a pan key, no button
        screen.Play("@1 key:Q\n@2 key:W");
        Assert.Empty(screen.Pressed);
    }

    [Fact]
    public void A_click_presses_the_topmost_button_at_its_point_and_nothing_under_an_open_menu()
    {
        var screen = new Screen();
        // the cancel cross sits on its card: the click on the cross is the cross's
        screen.Play("@1 click:20,610\n@2 click:200,650\n@3 click:1220,30\n@5 click:200,650\n@6 click:600,320");
        // The second click at 200,650 is missing from the list because the menu opened at frame 3
        // covers the sword card. The last click falls inside restart, which spans 500 to 800 and
        // 290 to 356.
        Assert.Equal(new[] { "cancel.farmer", "spawn.sword", "menu.pause", "menu.restart" }, screen.Pressed);
    }

    [Fact]
    public void The_pad_ring_starts_on_the_first_card_steps_by_direction_and_a_presses()
    {
        var screen = new Screen();
        // The first press needs no step before it, since the ring already rests on the farmer
        // card. Each step right then goes to the next button in the row: sword at x 140, then
        // retreat at x 850.
        var player = screen.Play("@1 pad:a\n@2 pad:dpright\n@3 pad:a\n@4 pad:dpright\n@5 pad:a\n@6 pad:dpup\n@7 pad:a");
        // from the army bar up: the pause button is the nearest that way; the menu it opens takes the ring
        Assert.Equal(new[] { "spawn.farmer", "spawn.sword", "command.back", "menu.pause" }, screen.Pressed);
        Assert.Equal("menu.resume", player.Focused(screen.Engine));
    }

    [Fact]
    public void B_cancels_on_a_card_and_closes_a_menu_start_pauses_and_back_shows_the_counts()
    {
        var screen = new Screen();
        // B depends on what is open: on a card it presses the cancel button, and with the menu up
        // it presses resume, even after a step down the menu. Start presses pause or resume,
        // whichever is in reach.
        var player = screen.Play("@1 pad:b\n@2 pad:back\n@3 pad:start\n@5 pad:dpdown\n@6 pad:b\n@7 pad:start\n@8 pad:start");
        Assert.Equal(new[] { "cancel.farmer", "counts.toggle", "menu.pause", "menu.resume", "menu.pause", "menu.resume" }, screen.Pressed);
        // the ring goes back to where the screen under the menu begins
        Assert.Equal("spawn.farmer", player.Focused(screen.Engine));
    }

    [Fact]
    public void A_pad_pulled_out_pauses_a_running_level_once()
    {
        var screen = new Screen();
        var input = new DesktopInput(new Graphics.UiState());
        var targets = new Graphics.UiTargets();
        // The flag is set by hand, without a reader. The loss goes through the pause button
        // itself, so it shows up in Pressed.
        var lost = new InputFrame { PadLost = true };
        Window.SceneTargets.Fill(screen.Engine, targets);
        input.Apply(screen.Engine, targets, lost, 0);
        screen.Engine.Step();
        Assert.Equal(new[] { "menu.pause" }, screen.Pressed);
    }

    [Fact]
    public void The_badges_show_pad_glyphs_while_the_pad_was_used_last_and_keys_again_after_a_key()
    {
        var screen = new Screen();
        // One step right moves the ring from the farmer card to the sword card, so sword is the
        // focused button in the checks below.
        var player = screen.Play("@1 pad:dpright");
        Assert.True(player.Input.PadActive);
        var sword = screen.Engine.FindButton("spawn.sword")!;
        Assert.Equal("A", PadFocus.Glyph(sword, player.Input.Focus.Current(screen.Engine)));
        Assert.Equal("Start", PadFocus.Glyph(screen.Engine.FindButton("menu.pause")!, sword));
        // The glyph is A for the focused button and Start for pause wherever the ring is. Retreat
        // has neither, so it gets none.
        Assert.Null(PadFocus.Glyph(screen.Engine.FindButton("command.back")!, sword));
        // Key 9 and the point 700,10 belong to no button, so these lines test only which device
        // was used last and whether the ring is dropped.
        Assert.False(new Screen().Play("@1 pad:a\n@3 key:9").Input.PadActive);
        Assert.Null(new Screen().Play("@1 pad:a\n@3 click:700,10").Focused(screen.Engine));
        Assert.True(new Screen().Play("@1 key:9\n@3 pad:dpleft").Input.PadActive);
    }

    /// <summary>Pads a test plugs in and pulls out, with buttons it presses.</summary>
    private sealed class FakePads : GamepadReader.IPads
    {
        public bool Plugged;
        /// <summary>
        /// Pressed holds buttons that went down in this frame and is emptied after each read; Down
        /// holds buttons kept down until the test lets them go.
        /// </summary>
        public readonly HashSet<GamepadButton> Pressed = new(), Down = new();
        /// <summary>
        /// The pad sits at index 1, so the reader has to look beyond index 0 to find it.
        /// </summary>
        public bool Available(int pad) => Plugged && pad == 1;
        public string Name(int pad) => "Test pad";
        /// <summary>
        /// Implemented explicitly because the sets above already use the names Pressed and Down.
        /// </summary>
        bool GamepadReader.IPads.Pressed(int pad, GamepadButton button) => Pressed.Contains(button);
        bool GamepadReader.IPads.Down(int pad, GamepadButton button) => Down.Contains(button);
        public float Axis(int pad, GamepadAxis axis) => 0;
    }

    [Fact]
    public void A_pad_plugged_in_mid_game_is_taken_up_its_buttons_read_and_pulling_it_out_pauses()
    {
        var screen = new Screen();
        var pads = new FakePads();
        var log = new List<string>();
        var reader = new GamepadReader(log.Add, pads);
        var input = new DesktopInput(new Graphics.UiState());
        var targets = new Graphics.UiTargets();
        void Frame(Action before)
        {
            before();
            var f = new InputFrame();
            reader.Read(f, screen.Engine.Time.FrameClockExact);
            // Cleared right after the read, so a press lasts one frame, as a real one does.
            pads.Pressed.Clear();
            // Filled anew before each Apply, since a press may have opened or closed the menu in
            // the step before.
            Window.SceneTargets.Fill(screen.Engine, targets);
            input.Apply(screen.Engine, targets, f, screen.Engine.Time.FrameClockExact);
            input.BeforeStep();
            screen.Engine.Step();
        }
        Frame(() => pads.Pressed.Add(GamepadButton.RightFaceDown));   // nothing plugged in: nothing pressed
        Assert.Empty(screen.Pressed);
        // A press in the very frame the pad appears already counts.
        Frame(() => { pads.Plugged = true; pads.Pressed.Add(GamepadButton.RightFaceDown); });
        Assert.Equal(new[] { "gamepad: Test pad connected" }, log);
        Assert.Equal(new[] { "spawn.farmer" }, screen.Pressed);
        // the right shoulder held pans towards the front, as a drag to the left would
        Frame(() => pads.Down.Add(GamepadButton.RightTrigger1));
        Assert.Equal(1, input.TouchCount);
        // The held shoulder becomes a made-up touch, so panning by pad uses the same path as
        // dragging.
        Assert.True(input.GetTouch(0).DeltaPosition.X < 0);
        Frame(() => { pads.Down.Clear(); pads.Pressed.Add(GamepadButton.MiddleLeft); });
        Assert.Equal("counts.toggle", screen.Pressed[^1]);
        Frame(() => pads.Plugged = false);
        Assert.Equal("gamepad: disconnected", log[^1]);
        Assert.Equal("menu.pause", screen.Pressed[^1]);
        Assert.True(screen.Menu.ActiveSelf);
    }

    [Fact]
    public void The_left_stick_steps_once_at_a_push_then_repeats_while_held()
    {
        var stick = new GamepadReader.StickRepeat();
        var steps = new List<(double, PadButton?)>();
        // Pushed at 0.0, the stick steps at once. It is silent at 0.1, repeats at 0.41, is silent
        // 0.09 s later and repeats again at 0.58, so the first wait is longer than the later ones.
        // At 0.2 it counts as let go, and the push the other way steps at once.
        foreach (var (x, t) in new[] { (0.9f, 0.0), (0.9f, 0.1), (0.9f, 0.41), (0.9f, 0.5), (0.9f, 0.58), (0.2f, 0.6), (-0.8f, 0.7) })
            if (stick.Step(x, 0, t) is { } d) steps.Add((t, d));
        Assert.Equal(new (double, PadButton?)[] { (0.0, PadButton.DpRight), (0.41, PadButton.DpRight), (0.58, PadButton.DpRight), (0.7, PadButton.DpLeft) }, steps);
    }

    /// <summary>
    /// Runs the program with these arguments and shows its error output if it fails. Standard
    /// output must be one JSON document and nothing else, or parsing throws.
    /// </summary>
    private static JsonElement Sim(params string[] args)
    {
        var (code, stdout, stderr) = CommandLineTests.Run(args);
        Assert.True(code == 0, stderr);
        return JsonDocument.Parse(stdout.Trim()).RootElement;
    }

    /// <summary>
    /// The compiler fills in the path of this source file, so scripts are found from the source
    /// tree whatever the working directory is; two folders up is the root.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    [Theory]
    [InlineData("win-level1-pad.txt", "us")]
    [InlineData("win-level1-keys-fr.txt", "fr")]
    public void Level_one_is_won_with_pad_events_alone_and_with_keys_alone_on_a_french_keyboard(string script, string keyboard)
    {
        var json = Sim("sim", "--until-outcome", "--seconds", "1800", "--keyboard", keyboard, "--script", Path.Combine(Repo(), "scripts", script));
        Assert.Equal("win", json.GetProperty("outcome").GetString());
        Assert.Equal("attack", json.GetProperty("army").GetString());
        // Winning is not enough: no press in the script may have been refused.
        Assert.Equal(0, json.GetProperty("refusedPresses").GetArrayLength());
    }

    [Fact]
    public void A_binding_given_to_sim_moves_the_key_and_the_stock_one_presses_nothing()
    {
        // A unique name keeps test runs at the same time from sharing the file.
        var file = Path.Combine(Path.GetTempPath(), "palisade-bound-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "@60 key:E\n@90 key:G\n");
        try
        {
            var json = Sim("sim", "--seconds", "2", "--setting", "keys.command.back=G", "--setting", "keys.command.attack=K", "--script", file);
            Assert.Equal("retreat", json.GetProperty("army").GetString());
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("@60 key:Q", "us", "retreat")]
    [InlineData("@60 key:Q", "fr", "hold")]
    [InlineData("@60 key:A", "fr", "retreat")]
    [InlineData("@60 key:Q\n@90 key:W", "us", "hold")]
    [InlineData("@60 key:E", "de", "attack")]
    public void The_summary_says_the_armys_standing_order(string lines, string keyboard, string army)
    {
        var file = Path.Combine(Path.GetTempPath(), "palisade-keys-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, lines);
        try
        {
            // Hold in the French key:Q case is the order the army starts with, as that key gives
            // none. W gives hold too, so the case with two lines retreats first to show a change.
            var json = Sim("sim", "--seconds", "2", "--keyboard", keyboard, "--script", file);
            Assert.Equal(army, json.GetProperty("army").GetString());
            // No pad was used, so no button has the ring.
            Assert.Equal(JsonValueKind.Null, json.GetProperty("focused").ValueKind);
        }
        finally { File.Delete(file); }
    }
}

/// <summary>What the window records with --record-input plays back headless to the same game.</summary>
public class InputRecordingTests
{
    private static Engine Level()
    {
        // Both runs start from this method with the same seed, so input is the only thing that can
        // make them differ.
        var engine = new Engine(new EngineOptions { Seed = 1, Headless = true, Settings = Platform.GameSettings.Load(Platform.GameSettings.DefaultPath, _ => { }) });
        engine.KeyNames = KeyboardLayout.French;
        GameSetup.RegisterScenes(engine);
        engine.Scenes.LoadNow(GameSetup.LevelScene);
        return engine;
    }

    [Fact]
    public void Keys_clicks_and_pad_buttons_recorded_as_script_lines_replay_to_the_same_summary()
    {
        // the player's side: raw frames of the window's input (key places, mouse button, pad), recorded as they are handled
        var played = Level();
        // The input needs the layout as well as the engine, because recorded lines use printed
        // names.
        var input = new DesktopInput(new Graphics.UiState()) { KeyNames = KeyboardLayout.French };
        played.Input = input;
        var lines = new System.Text.StringBuilder();
        input.Recorded = line => lines.Append($"@{played.Time.FrameCount + 1} {line}\n");
        var targets = new Graphics.UiTargets();
        var at = new Dictionary<long, Action<InputFrame>>
        {
            [120] = f => f.Keys.Add(new KeyPress(KeyboardKey.Q)),           // the key that shows A on a French keyboard: retreat
            [200] = f => f.Keys.Add(new KeyPress(KeyboardKey.W)),           // Z: hold
            [1600] = f => { f.Mouse = new System.Numerics.Vector2(80, 640); f.LeftButton.AddRange(new[] { true, false }); },
            [1700] = f => f.Pad.Add(PadButton.DpRight),
            [1701] = f => f.Pad.Add(PadButton.A),
            [1750] = f => f.Keys.Add(new KeyPress(KeyboardKey.One, Shift: true)),
        };
        var frame = new InputFrame();
        for (long i = 1; i <= 1900; i++)
        {
            // One frame object is used throughout, so without this an event would be repeated in
            // each later pass.
            frame.Clear();
            if (at.TryGetValue(i, out var fill)) fill(frame);
            Window.SceneTargets.Fill(played, targets);
            input.Apply(played, targets, frame, played.Time.FrameClockExact);
            input.BeforeStep();
            played.Step();
        }
        // The frame held place Q, and the recording must say A, or the French replay would press
        // another key.
        Assert.Contains("key:A", lines.ToString());
        Assert.Contains("click:", lines.ToString());
        Assert.Contains("pad:a", lines.ToString());
        Assert.Contains("key:Shift+1", lines.ToString());

        // the replay: the lines as a script, through the same seam
        var replayed = Level();
        var script = Script.Parse(lines.ToString(), Array.Empty<string>(), "recording", KeyboardLayout.French);
        var player = new HeadlessPlayer(replayed, null);
        // The replay takes as many steps as the original loop, since the summaries are compared at
        // the same frame.
        while (replayed.Time.FrameCount < 1900)
        {
            player.Frame(script);
            replayed.Step();
        }
        string Summary(Engine e, string? focused) => GameSummary.Json(e, 1, HostHooks.Outcome(e), controls: true, focused: focused);
        // The last event recorded is a key, so the pad is no longer active and the focus is null
        // here, as the headless player must also report.
        var original = Summary(played, input.PadActive ? input.Focus.Current(played)?.Name : null);
        Assert.Equal(original, Summary(replayed, player.Focused(replayed)));
        // and the game did something: a gatherer made, a card cancelled, the army back on hold
        Assert.Contains("\"army\":\"hold\"", original.Replace(" ", ""));
    }
}
