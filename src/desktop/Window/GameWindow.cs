using System.Diagnostics;
using System.Numerics;
using Palisade.Desktop.Audio;
using Palisade.Desktop.Cli;
using Palisade.Desktop.Graphics;
using Palisade.Game.Scenes;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Window;

/// <summary>
/// The player's window: fixed 60 Hz game frames drawn into a virtual 1280x720 screen that is scaled,
/// letterboxed, into a resizable window.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private const int FramesPerSecond = FramePacer.FramesPerSecond;

    private readonly PlayOptions options;
    private readonly RuntimeLog log;
    private readonly PlayerSettings settings;
    private readonly UiState uiState = new();
    private readonly UiTargets targets = new();
    private readonly FrameComposer composer = new();
    private DesktopInput? input;
    private KeyboardLayout keyboard = KeyboardLayout.Us;
    private readonly InputFrame scriptInput = new();
    private readonly System.Text.StringBuilder recordedInput = new();
    private IButtonEvents? buttonEvents;
    private IAudioOutput audio = new RecordingAudioOutput();
    private RaylibAudioOutput? realAudio;
    private SpriteAtlas? atlas;
    private FontSet? fonts;
    private WorldRenderer? world;
    private UiRenderer? ui;
    private AdOverlay? overlay;
    private TextPainter? painter;
    // the replay shown now, if any, drawn over its game
    private ReplayViewer? viewer;
    // game frames run in all, a watched replay's included, so --frames counts the whole run
    private long ran;

    /// <summary>
    /// Makes the replay of the level just played, where the game asks to watch it again: its engine at
    /// its first frame, the presses to play into it and the viewer over it (null: nothing to show).
    /// </summary>
    /// <remarks>Given the game and the frame its scene was last loaded at, where the level on screen began.</remarks>
    public Func<Engine, long, (Engine engine, Script script, ReplayViewer viewer)?>? WatchAgain { get; set; }
    private RenderTexture2D target;
    private float targetScale;
    private bool drawThisStep;
    private bool targetFresh;
    // the last size and place of the window while it was a window, kept for the next run
    private int windowedW, windowedH, windowedX, windowedY;

    /// <summary>Where the rasterised sprites and text faces are kept between starts (the data folder's cache), or null.</summary>
    public string? SpriteCacheFolder { get; set; }

    /// <summary>The atlas's pixels, being read while the window opens (see SpriteAtlas.Prepare), or null to read them at the start of the run.</summary>
    public Task<SpriteAtlas.Pixels>? PreparedAtlas { get; set; }

    /// <summary>The text faces, being rasterised while the window opens (see FontSet.Prepare), or null to load them at the start of the run.</summary>
    public Task<FontSet.Faces>? PreparedFonts { get; set; }

    public GameWindow(PlayOptions options, RuntimeLog log, TextWriter stderr, PlayerSettings settings)
    {
        this.options = options;
        this.log = log;
        this.settings = settings;
        // every frame drawn whole, without cached layers and every sprite by itself: the reference to compare pictures and timings with
        composer.Enabled = Environment.GetEnvironmentVariable("PALISADE_DRAW_WHOLE") is not ("1" or "true" or "yes");
        // read now, before the scene is built beside the opening window: the settings are not shared between threads
        savedWindow = settings.SavedWindow();
        openFullscreen = options.Fullscreen || settings.Fullscreen;
        settings.FullscreenChanged = false;
        _ = stderr;
    }

    private readonly (int width, int height, int? x, int? y)? savedWindow;
    private readonly bool openFullscreen;

    /// <summary>
    /// Opens the window hidden, on the thread that will draw: it needs only the options, so it is
    /// done while the settings and the data folder are read on another thread (Open sizes, places
    /// and shows it, CloseUnseen closes it for a start that is refused).
    /// </summary>
    /// <returns>Null, or why the window could not be opened.</returns>
    public static string? BeginOpen(PlayOptions options)
    {
        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        // a display that goes away while the window opens ends the game in its words, not in a segmentation fault
        RaylibMessages.Install();
        DisplayLoss.OnLost(() => Console.Error.WriteLine($"palisade: the display {Environment.GetEnvironmentVariable("DISPLAY")} went away while the window opened"));
        // a measured run must not wait for the display between frames
        var flags = options.MeasureDraw != null ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        // where windows are measured in points, the flag asks for a framebuffer of the screen's real pixels
        if (DisplayScale.SystemScalesWindows) flags |= ConfigFlags.HighDpiWindow;
        Raylib.SetConfigFlags(flags | ConfigFlags.HiddenWindow);
        Raylib.InitWindow((int)Letterboxed.Width, (int)Letterboxed.Height, "Palisade");
        StartupSteps.Mark("window open");
        return Raylib.IsWindowReady() ? null : "the window could not be opened";
    }

    /// <summary>Closes the hidden window of a start that was refused before it was shown (if it opened at all).</summary>
    public static void CloseUnseen()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>
    /// Sizes, places and shows the window BeginOpen opened (its size and place as the player left
    /// them). Only this thread draws from now on; the sound (StartSound) and the game's scene need no
    /// window and may be made on another thread meanwhile.
    /// </summary>
    public void Open()
    {
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window was not opened (BeginOpen)");
        // an unattended run takes no clicks, so it need not listen for them; elsewhere than X11 and
        // Windows (macOS) the window's per-frame state is all there is
        buttonEvents = options.Unattended ? null : X11ButtonEvents.TryOpen(Environment.GetEnvironmentVariable) ?? (IButtonEvents?)WindowsButtonEvents.TryOpen(WindowHandle());
        input = new DesktopInput(uiState, options.Verbose ? log : null, buttonEvents);
        keyboard = options.Keyboard ?? KeyboardLayout.Us;
        input.KeyNames = keyboard;
        if (!options.Unattended) input.Gamepad = new GamepadReader(log.Write, Environment.GetEnvironmentVariable);
        if (!options.Unattended) log.Write(buttonEvents != null ? $"mouse: each press and release read from {buttonEvents.Source}" : "mouse: button state read once a frame");
        Raylib.SetWindowMinSize(PlayerSettings.MinWindowWidth, PlayerSettings.MinWindowHeight);
        // Esc belongs to the game (pause), not to raylib
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        SetIcon();
        if (!options.Unattended && !RestoreGeometry()) SizeForDisplay();
        // a picture of another window size (a 16:10 screen, say) is asked for with the window's size settings
        else if (options.Unattended && options.Settings.Any(s => s.key is PlayerSettings.WindowWidthKey or PlayerSettings.WindowHeightKey)) RestoreGeometry();
        // shown once its size and place are its own, so it does not jump on the screen
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (!options.Unattended && openFullscreen) Raylib.ToggleBorderlessWindowed();
        StartupSteps.Mark("window placed");
        log.Write($"GL {GlLibrary.Describe()}");
        var dpi = Raylib.GetWindowScaleDPI();
        log.Write(FormattableString.Invariant($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} (framebuffer {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}), display scale {dpi.X:0.##}x{dpi.Y:0.##}, monitor {Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor())}x{Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor())}"));
    }

    /// <summary>
    /// Opens the sound device and makes the game's sounds. raylib's sound is apart from its window, so
    /// this may run on another thread while the window opens; <paramref name="soundLog"/> is the log
    /// of that thread, as the sound output writes to it later.
    /// </summary>
    public void StartSound(RuntimeLog soundLog)
    {
        if (AudioProbe.Worthwhile(Environment.GetEnvironmentVariable, p => Directory.Exists(p) || File.Exists(p))) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            var clips = new System.Collections.Concurrent.ConcurrentDictionary<string, float[]>();
            Parallel.ForEach(SoundSynth.ClipNames, name => { if (SoundSynth.Render(name) is { } s) clips[name] = s; });
            realAudio = new RaylibAudioOutput(clips, soundLog);
            audio = realAudio;
        }
        else soundLog.Write("no sound device; the game runs silent");
        StartupSteps.Mark("sound ready");
    }

    private static unsafe nint WindowHandle() => OperatingSystem.IsWindows() ? (nint)Raylib.GetWindowHandle() : 0;

    /// <summary>The button the pad's focus ring is on, while the pad was the last thing used.</summary>
    public string? Focused(Engine engine) => input is { PadActive: true } i ? i.Focus.Current(engine)?.Name : null;

    /// <summary>The sound output once StartSound has run; a silent one before.</summary>
    public IAudioOutput Audio => audio;
    /// <summary>The mouse and keys, once the window is open (Open).</summary>
    public IInputSource Input => input ?? throw new InvalidOperationException("the window is not open yet");

    /// <summary>
    /// A first start on a high-density screen: the window as large as the monitor's scale asks, centred on
    /// the monitor. At 100% nothing changes.
    /// </summary>
    private void SizeForDisplay()
    {
        if (DisplayScale.SystemScalesWindows) return;
        float scale = DisplayScale.Read(Environment.GetEnvironmentVariable(DisplayScale.OverrideVariable), Raylib.GetWindowScaleDPI());
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        string said = $"display scale {scale.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)} on a {mw}x{mh} monitor";
        if (DisplayScale.FirstWindow(scale, mw, mh) is not var (w, h))
        {
            log.Write($"{said}: the window keeps {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
            return;
        }
        var at = Raylib.GetMonitorPosition(m);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
        log.Write($"{said}: window {w}x{h}");
    }

    /// <summary>Puts the window where the player last left it, if that place is still on a screen.</summary>
    /// <returns>Whether a saved size was there to restore.</returns>
    private bool RestoreGeometry()
    {
        if (savedWindow is not var (w, h, x, y)) return false;
        int current = Raylib.GetCurrentMonitor();
        int cw = Raylib.GetMonitorWidth(current), ch = Raylib.GetMonitorHeight(current);
        if (cw > 0 && ch > 0) { w = Math.Min(w, cw); h = Math.Min(h, ch); }
        Raylib.SetWindowSize(w, h);
        log.Write($"window restored to {w}x{h}");
        if (x is not { } px || y is not { } py)
        {
            // the window opened centred at its first size: a larger one would hang off the screen's right and foot
            var mp = Raylib.GetMonitorPosition(current);
            if (cw > 0 && ch > 0) Raylib.SetWindowPosition((int)mp.X + (cw - w) / 2, (int)mp.Y + (ch - h) / 2);
            return true;
        }
        int monitors = Raylib.GetMonitorCount();
        for (int m = 0; m < monitors; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            // a window whose title bar is off every screen could not be moved back by the player
            if (px + 64 > at.X && px < at.X + mw - 64 && py >= at.Y && py < at.Y + mh - 32)
            {
                Raylib.SetWindowPosition(px, py);
                return true;
            }
        }
        return true;
    }

    private void TrackGeometry()
    {
        // a maximised window's size is the screen's: the size to come back to is the one from before
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        windowedW = Raylib.GetScreenWidth();
        windowedH = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        windowedX = (int)p.X;
        windowedY = (int)p.Y;
    }

    // the window was maximised when it went fullscreen: it is maximised again when it comes back
    private bool maximisedBeforeFullscreen;

    private void ToggleFullscreen()
    {
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            // a window manager keeps a maximised window as it is: asked to cover the screen, it stayed under
            // the title bar and the panels, and F11 seemed to do nothing
            maximisedBeforeFullscreen = Raylib.IsWindowMaximized();
            if (maximisedBeforeFullscreen) Raylib.RestoreWindow();
            Raylib.ToggleBorderlessWindowed();
            log.Write($"window: fullscreen on the {mw}x{mh} monitor{(maximisedBeforeFullscreen ? ", from maximised" : "")}");
            return;
        }
        // leaving borderless mode puts the window back as it was, so the size to keep is the one from before
        Raylib.ToggleBorderlessWindowed();
        if (maximisedBeforeFullscreen)
        {
            Raylib.MaximizeWindow();
            log.Write("window: maximised again");
            return;
        }
        // A window that was as large as the screen (it opened fullscreen, or was left that size) came
        // back just as large, its title bar off the top: leaving fullscreen changed nothing to be seen.
        if (WindowedAfterFullscreen(windowedW, windowedH, mw, mh) is var (w, h))
        {
            var at = Raylib.GetMonitorPosition(m);
            Raylib.SetWindowSize(w, h);
            Raylib.SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
            log.Write($"window: windowed at {w}x{h}, as the window before was the screen's size");
        }
        else log.Write($"window: windowed at {windowedW}x{windowedH}");
    }

    /// <summary>
    /// The size of the window on leaving fullscreen when the size it had before would cover the whole
    /// screen (or is not known): three quarters of the screen at the game's 16:9, never below the
    /// least window. Null where the size before is a window's.
    /// </summary>
    internal static (int width, int height)? WindowedAfterFullscreen(int beforeW, int beforeH, int monitorW, int monitorH)
    {
        if (monitorW <= 0 || monitorH <= 0) return null;
        if (beforeW > 0 && beforeH > 0 && (beforeW < monitorW || beforeH < monitorH)) return null;
        float w = MathF.Min(monitorW * 0.75f, monitorH * 0.75f * 16 / 9);
        int width = Math.Max(PlayerSettings.MinWindowWidth, (int)MathF.Round(w));
        int height = Math.Max(PlayerSettings.MinWindowHeight, (int)MathF.Round(width * 9 / 16f));
        return (width, height);
    }

    /// <summary>Follows the settings the game may have changed during the last frame.</summary>
    private void ApplySettings()
    {
        ui!.Scale = settings.UiScale;
        if (settings.MusicChanged)
        {
            settings.MusicChanged = false;
            if (realAudio != null) realAudio.MusicVolume = settings.MusicVolume;
        }
        if (settings.PacingChanged)
        {
            settings.PacingChanged = false;
            if (!options.Unattended) ApplyPacing();
        }
        if (settings.FullscreenChanged)
        {
            settings.FullscreenChanged = false;
            if (!options.Unattended && settings.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) ToggleFullscreen();
        }
    }

    /// <summary>The player's vsync and frame cap; the game's steps stay 1/60 s of real time whatever is drawn (FramePacer).</summary>
    private void ApplyPacing()
    {
        if (settings.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int fps = FramePacer.TargetFps(settings.Vsync, settings.FrameCap, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        Raylib.SetTargetFPS(fps);
        log.Write($"frames: vsync {(settings.Vsync ? "on" : "off")}, {(fps > 0 ? $"at most {fps} a second" : "no cap")}");
    }

    /// <summary>
    /// Puts the sprites and the text faces on the graphics card and makes the renderers: it needs the
    /// open window, not the game's scene, so it runs while the scene may still be built elsewhere.
    /// </summary>
    /// <param name="fontSetting">The "font" setting, where the faces were not prepared (PreparedFonts).</param>
    public void LoadGraphics(string? fontSetting)
    {
        if (atlas != null) return;
        var watch = Stopwatch.StartNew();
        atlas = PreparedAtlas != null ? new SpriteAtlas(PreparedAtlas.GetAwaiter().GetResult(), log.Write) : new SpriteAtlas(GameSetup.Sprites(), SpriteCacheFolder, log.Write);
        StartupSteps.Mark("atlas uploaded");
        fonts = new FontSet((PreparedFonts ?? FontSet.Prepare(fontSetting, Platform.ShippedFiles.Folder, SpriteCacheFolder)).GetAwaiter().GetResult(), log);
        StartupSteps.Mark("fonts uploaded");
        PreparedAtlas = null;
        PreparedFonts = null;
        var painter = this.painter = new TextPainter(fonts);
        world = new WorldRenderer(atlas, log, batchSprites: composer.Enabled);
        ui = new UiRenderer(atlas, painter);
        overlay = new AdOverlay(painter);
        log.Write($"{atlas.Count} sprites in {atlas.PageCount} atlas page(s){(atlas.FromCache ? " read from the cache" : "")}, font {fonts.Source}{(fonts.FromCache ? " read from the cache" : "")}, ready in {watch.ElapsedMilliseconds} ms");
    }

    /// <param name="replay">The viewer to show over the game, where it plays a recording.</param>
    public int Run(Engine engine, Script script, Platform.StopSignals signals, TextWriter stdout, TextWriter stderr, ReplayViewer? replay = null)
    {
        var outer = viewer;
        viewer = replay;
        try { return RunGame(engine, script, signals, stdout, stderr, replay); }
        finally
        {
            viewer = outer;
            targetFresh = false;
        }
    }

    /// <summary>The game and the viewer drawn in the last frame (a replay watched from the game ends the run inside it).</summary>
    public (Engine engine, ReplayViewer? viewer)? LastShown { get; private set; }

    private int RunGame(Engine engine, Script script, Platform.StopSignals signals, TextWriter stdout, TextWriter stderr, ReplayViewer? replay)
    {
        // a signal asks the frame loop to stop only while there is one to ask; before and after, it ends the
        // process (a replay watched from inside the game hands the loop back to it still listening)
        bool outerListens = signals.Listening;
        signals.Listen();
        try { return Loop(engine, script, signals, stdout, stderr, replay); }
        finally { if (!outerListens) signals.StopListening(); }
    }

    private int Loop(Engine engine, Script script, Platform.StopSignals signals, TextWriter stdout, TextWriter stderr, ReplayViewer? replay)
    {
        var input = this.input ?? throw new InvalidOperationException("the window is not open yet");
        var watch = Stopwatch.StartNew();
        engine.Settings.TryGetValue("font", out var fontSetting);
        LoadGraphics(fontSetting);

        engine.Draw = () => { if (drawThisStep) Render(engine); };
        bool watchAsked = false;
        if (replay == null && WatchAgain != null) engine.WatchAgain = () => watchAsked = true;
        int loads = engine.Scenes.LoadCount;
        long loadedAt = 0;
        if (options.RecordInputFile != null)
        {
            recordedInput.Append("# recorded by palisade: each key, pad button and click at the frame it was handled (60 frames a second)\n");
            // keys are written as a keyboard the replay knows prints them: the system's own if it is one of those, else a US one
            var names = keyboard.BuiltInTwin ?? KeyboardLayout.Us;
            input.KeyNames = names;
            var bindings = string.Concat(engine.UserSettings.KeysStartingWith(KeyBindings.Prefix).Select(k => $" --setting {k}={engine.UserSettings.GetString(k, "")}"));
            recordedInput.Append(System.Globalization.CultureInfo.InvariantCulture, $"# play it back: palisade sim --scene {options.Scene} --seed {options.Seed} --keyboard {names.Name}{bindings} --script FILE --until-outcome\n");
            // a poll's presses are handled by the frame that runs next
            input.Recorded = line => recordedInput.Append(System.Globalization.CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount + 1} {line}\n");
            // a full-screen ad takes the keys, the pad and the mouse for its own skip: the skip is what is written
            if (engine.Ads is TestAdNetwork ads) ads.Skipping += () => recordedInput.Append(System.Globalization.CultureInfo.InvariantCulture, $"@{engine.Time.FrameCount + 1} {Script.SkipAd}\n");
        }
        if (realAudio != null) realAudio.MusicVolume = settings.MusicVolume;
        settings.MusicChanged = false;
        TrackGeometry();

        bool fixedFrames = options.Frames != null;
        // a screenshot run goes as fast as it can; a run that only stops after N frames keeps real pace
        if (options.Unattended) Raylib.SetTargetFPS(0);
        else ApplyPacing();

        var measure = options.MeasureDraw != null ? new DrawMeasurement(options.Frames ?? 600) : null;
        // the frames before this are played and drawn, not timed
        long timedFrom = options.MeasureFrom;
        double accumulator = FramePacer.Step; // draw something on the very first frame
        double last = watch.Elapsed.TotalSeconds;
        bool wasFocused = false;
        bool first = true;
        double loadingShown = double.NegativeInfinity;
        // a stop signal ends the loop the way closing the window does, so the same things are saved below
        while (!Raylib.WindowShouldClose() && !engine.QuitRequested && !signals.StopRequested && replay?.Closed != true)
        {
            // the empty frames take turns with the drawn ones, so both are timed under the same load
            // (the machine's other work and the renderer's threads change from second to second)
            if (measure != null && !first && ran >= timedFrom) EmptyFrame(measure);
            long frameStart = Stopwatch.GetTimestamp();
            double frameCpu = measure != null ? ProcessClock.Milliseconds() : 0;
            double now = watch.Elapsed.TotalSeconds;
            double elapsed = now - last;
            last = now;

            // the presses come from the last poll's key queue, so a quick tap of F11 is not lost
            if (input.TakeFullscreenRequest() && !options.Unattended)
            {
                ToggleFullscreen();
                settings.RecordFullscreen(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            }
            if (!options.Unattended) TrackGeometry();

            // only the moment focus goes: a game paused while away stays paused, and one the player
            // resumes while the window is unfocused is not paused again at once
            bool focused = Raylib.IsWindowFocused();
            // a replay is not the player's game: nothing of it pauses
            if (wasFocused && !focused && !options.Unattended && replay == null)
            {
                if (FocusPause.OnFocusLost(engine)) log.Write("paused: the window lost focus");
            }
            wasFocused = focused;

            ApplySettings();
            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Letterboxed.Height = box.Height;
            // drawn at the framebuffer's pixels, not stretched up to them, so text stays sharp
            float pixelsPerUnit = DisplayScale.SystemScalesWindows ? DisplayScale.Read(null, Raylib.GetWindowScaleDPI()) : 1;
            EnsureTarget(options.Unattended ? 1f : box.Scale * pixelsPerUnit);
            input.Poll(engine, targets, box, now);

            int steps = fixedFrames
                ? options.Fast ? (int)Math.Min(PlayOptions.FastSteps, options.Frames!.Value - ran) : 1
                : FramePacer.Steps(ref accumulator, elapsed);
            // a scene loads in a few game frames, a tenth of a second: each of them is held on screen long
            // enough for the loading screen to be seen, and the game's own frames are the same as ever
            if (!fixedFrames && engine.Scenes.IsLoading) steps = FramePacer.LoadingSteps(steps, now, ref loadingShown);
            int counted = steps;
            if (replay != null)
            {
                if (replay.CatchingUp is { } catching)
                {
                    CatchUp(engine, script, replay, catching);
                    steps = 0;
                }
                else steps = replay.Steps(engine, steps);
                if (fixedFrames && !options.Fast) steps = (int)Math.Min(steps, options.Frames!.Value - ran);
                // paused, finished or catching up, the viewer is drawn on over the still game
                if (steps == 0) targetFresh = false;
                else counted = steps;
            }
            for (int i = 0; i < steps; i++)
            {
                drawThisStep = i == steps - 1;
                engine.DrawsThisFrame = drawThisStep;
                input.BeforeStep();
                // a script's keys, pad buttons and clicks enter where the player's do
                scriptInput.Clear();
                scriptInput.Mouse = input.Mouse;
                script.PressDue(engine, scriptInput);
                // under a replay's viewer they meet the game's own targets, not the viewer's, which take the player's
                if (scriptInput.Keys.Count + scriptInput.Pad.Count + scriptInput.Clicks.Count > 0) input.Apply(engine, replay != null ? GameTargets() : targets, scriptInput, now);
                engine.Step();
            }
            ran += counted;
            if (engine.Scenes.LoadCount != loads)
            {
                loads = engine.Scenes.LoadCount;
                loadedAt = engine.Time.FrameCount;
            }
            if (first && options.Camera is { } cx) MoveCamera(engine, cx);
            drawThisStep = false;
            engine.DrawsThisFrame = false;
            if (!targetFresh) Render(engine);
            if (first) StartupSteps.Mark("first frame drawn");

            realAudio?.Pump();
            Present(box);
            LastShown = (engine, replay);

            if (first)
            {
                first = false;
                double startup = StartupMilliseconds();
                StartupSteps.Mark("first present");
                var done = StartupSteps.Since(startup);
                log.Write($"first frame drawn {startup:0} ms after the process started (ms: {StartupSteps.Line(done)})");
                measure?.Startup(startup, done);
            }
            else if (ran > timedFrom) measure?.Frame(Stopwatch.GetTimestamp() - frameStart, DrawStats.DrawCalls, DrawStats.Sprites, ProcessClock.Milliseconds() - frameCpu);

            if (fixedFrames && ran >= options.Frames)
            {
                if (options.Screenshot != null && !SaveScreenshot(options.Screenshot, stdout, stderr)) return Program.ExitFailure;
                if (measure != null && !FinishMeasurement(measure, stdout, stderr)) return Program.ExitFailure;
                break;
            }

            if (watchAsked)
            {
                watchAsked = false;
                if (WatchAgain?.Invoke(engine, loadedAt) is var (again, againScript, againViewer))
                {
                    log.Write("watching the level again");
                    int code = Run(again, againScript, signals, stdout, stderr, againViewer);
                    log.Write("back from watching the level");
                    if (code != Program.ExitOk || (fixedFrames && ran >= options.Frames)) return code;
                }
            }
        }
        if (!options.Unattended && windowedW > 0) settings.SaveWindow(windowedW, windowedH, windowedX, windowedY);
        bool recorded = options.RecordInputFile == null || SaveRecordedInput(options.RecordInputFile, stderr);
        if (engine.Faults.Count > 0) log.Write($"{engine.Faults.Count} error(s) in game code during this session");
        if (signals.StopRequested)
        {
            log.Write($"stopped by {signals.Name}");
            return signals.ExitCode;
        }
        return recorded ? Program.ExitOk : Program.ExitFailure;
    }

    /// <summary>Writes the recording; a file that cannot be written is reported, and the run ends as failed.</summary>
    private bool SaveRecordedInput(string path, TextWriter stderr)
    {
        if (Platform.OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(recordedInput.ToString())) is not { } problem) return true;
        stderr.WriteLine($"palisade: the input could not be written to {path}: {problem}");
        return false;
    }

    // the targets of the last frame up to the viewer's, as the game drew them
    private int gameTargets, gameModalFrom;
    private readonly UiTargets underViewer = new();

    private UiTargets GameTargets()
    {
        underViewer.Clear();
        var all = targets.All;
        for (int i = 0; i < gameTargets && i < all.Count; i++)
        {
            if (i == gameModalFrom && i > 0) underViewer.BeginModal();
            underViewer.Add(all[i]);
        }
        return underViewer;
    }

    // The game played on unseen up to where the viewer starts, a slice of time a window frame, so the
    // window stays alive and says what it is doing.
    private static void CatchUp(Engine engine, Script script, ReplayViewer replay, Func<bool> catching)
    {
        var slice = Stopwatch.StartNew();
        while (catching() && slice.ElapsedMilliseconds < 30)
        {
            script.PressDue(engine);
            engine.Step();
        }
        if (catching()) return;
        replay.CatchingUp = null;
        replay.StartFrame = engine.Time.FrameCount;
    }

    /// <summary>Puts the view over a place of the battlefield (the next drawn frame shows it).</summary>
    private static void MoveCamera(Engine engine, float x)
    {
        var cams = engine.AllOf<Palisade.Runtime.Presentation.Camera2D>();
        for (int i = 0; i < cams.Count; i++)
        {
            var c = (Palisade.Runtime.Presentation.Camera2D)cams[i];
            if (!Component.Exists(c) || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            var p = c.GameObject.Position;
            c.GameObject.Position = new Vector3(x, p.Y, p.Z);
            return;
        }
    }

    /// <summary>From the process's start, as the system recorded it, to now.</summary>
    public static double StartupMilliseconds()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    /// <summary>
    /// A frame with nothing in it, for the cost of the window alone: it clears the offscreen screen and
    /// goes through the same blit and present as a drawn frame.
    /// </summary>
    private void EmptyFrame(DrawMeasurement measure)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(20, 24, 32, 255));
        Raylib.EndTextureMode();
        Present(box);
        measure.EmptyFrame(Stopwatch.GetTimestamp() - t0);
        // the offscreen screen no longer holds the game's picture
        targetFresh = false;
    }

    private bool FinishMeasurement(DrawMeasurement measure, TextWriter stdout, TextWriter stderr)
    {
        var json = measure.Json(options.Stress, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (Platform.OutputFile.Write(options.MeasureDraw!, System.Text.Encoding.UTF8.GetBytes(json)) is { } problem)
        {
            stderr.WriteLine($"palisade: figures could not be written to {options.MeasureDraw}: {problem}");
            return false;
        }
        stdout.WriteLine($"figures {options.MeasureDraw}");
        return true;
    }

    private void EnsureTarget(float scale)
    {
        int w = Math.Max(1, (int)MathF.Round(Letterboxed.Width * scale)), h = Math.Max(1, (int)MathF.Round(Letterboxed.Height * scale));
        if (target.Id != 0 && target.Texture.Width == w && target.Texture.Height == h) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        targetScale = w / Letterboxed.Width;
        targetFresh = false;
    }

    private void Render(Engine engine)
    {
        DrawStats.BeginFrame();
        Paint.BeginFrame();
        // the sky behind everything, for scenes whose art leaves it open
        Paint.Item(composer);
        Paint.Gradient(0, 0, (int)Letterboxed.Width, (int)Letterboxed.Height, new Color(104, 158, 210, 255), new Color(206, 226, 236, 255));
        world!.Draw(engine);
        targets.Clear();
        ui!.Draw(engine, targets, uiState);
        overlay!.Draw(engine, targets, uiState);
        gameTargets = targets.All.Count;
        gameModalFrom = targets.ModalFrom;
        viewer?.Draw(engine, targets, uiState, painter!);
        Paint.EndFrame();
        composer.Compose(target, targetScale, new Color(20, 24, 32, 255));
        DrawStats.Flush();
        // the frame is drawn inside the step, before its end-of-frame routines: the driver starts on it now
        GlSubmit.Flush();
        targetFresh = true;
    }

    private void Present(Letterbox box)
    {
        DrawStats.Use(target.Texture.Id);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        var src = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        var dst = new Rectangle(box.OffsetX, box.OffsetY, box.PixelWidth, box.PixelHeight);
        // copy, not blend: the virtual screen is opaque even where its alpha says otherwise
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(target.Texture, src, dst, Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        DrawStats.Flush();
    }

    private unsafe bool SaveScreenshot(string path, TextWriter stdout, TextWriter stderr)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        int w = image.Width, h = image.Height;
        int size = 0;
        byte* png;
        // encoded in memory and written by us, so that a short write is an error and not a cut PNG
        fixed (byte* type = ".png"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.UnloadImage(image);
        if (png == null || size <= 0)
        {
            stderr.WriteLine("palisade: the screenshot could not be encoded");
            return false;
        }
        string? problem;
        try { problem = Platform.OutputFile.Write(path, new ReadOnlySpan<byte>(png, size)); }
        finally { Raylib.MemFree(png); }
        if (problem != null)
        {
            stderr.WriteLine($"palisade: screenshot could not be written to {path}: {problem}");
            return false;
        }
        stdout.WriteLine($"screenshot {path} ({w}x{h})");
        return true;
    }

    private static unsafe void SetIcon()
    {
        var recipe = BuiltInSprites.All().First(r => r.Id == "ad.icon");
        var rgba = SpriteRasterizer.Rasterize(recipe, 1, out int w, out int h);
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(img);
        }
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        composer.Dispose();
        world?.Dispose();
        fonts?.Dispose();
        atlas?.Dispose();
        realAudio?.Dispose();
        buttonEvents?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
