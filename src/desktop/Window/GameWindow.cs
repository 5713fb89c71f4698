using System.Diagnostics;
using System.Numerics;
using Palisade.Desktop.Audio;
using Palisade.Desktop.Cli;
using Palisade.Desktop.Graphics;
using Palisade.Game;
using Palisade.Runtime;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Window;

/// <summary>
/// The player's window: fixed 60 Hz game frames drawn into a virtual 1280x720 screen that is scaled,
/// letterboxed, into a resizable window.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private const int FramesPerSecond = 60;
    private const int MaxStepsPerFrame = 5;

    private readonly PlayOptions options;
    private readonly RuntimeLog log;
    private readonly UiState uiState = new();
    private readonly UiTargets targets = new();
    private readonly DesktopInput input;
    private readonly IAudioOutput audio;
    private readonly RaylibAudioOutput? realAudio;
    private SpriteAtlas? atlas;
    private FontSet? fonts;
    private WorldRenderer? world;
    private UiRenderer? ui;
    private AdOverlay? overlay;
    private RenderTexture2D target;
    private float targetScale;
    private bool drawThisStep;
    private bool targetFresh;

    public GameWindow(PlayOptions options, RuntimeLog log, TextWriter stderr)
    {
        this.options = options;
        this.log = log;
        input = new DesktopInput(uiState, options.Verbose ? log : null);

        Raylib.SetTraceLogLevel(options.Verbose ? TraceLogLevel.Info : TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow((int)Letterboxed.Width, (int)Letterboxed.Height, "Palisade");
        Raylib.SetWindowMinSize(480, 270);
        // Esc belongs to the game (pause), not to raylib
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        SetIcon();
        if (options.Fullscreen && options.Screenshot == null) Raylib.ToggleBorderlessWindowed();

        if (AudioProbe.Worthwhile(Environment.GetEnvironmentVariable, p => Directory.Exists(p) || File.Exists(p))) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            var clips = new System.Collections.Concurrent.ConcurrentDictionary<string, float[]>();
            Parallel.ForEach(SoundSynth.ClipNames, name => { if (SoundSynth.Render(name) is { } s) clips[name] = s; });
            realAudio = new RaylibAudioOutput(clips, log);
            audio = realAudio;
        }
        else
        {
            log.Write("no sound device; the game runs silent");
            audio = new RecordingAudioOutput();
        }
        _ = stderr;
    }

    public IAudioOutput Audio => audio;
    public IInputSource Input => input;

    public int Run(Engine engine, Script script, TextWriter stdout, TextWriter stderr)
    {
        var watch = Stopwatch.StartNew();
        atlas = new SpriteAtlas(GameSetup.Sprites());
        engine.Settings.TryGetValue("font", out var fontSetting);
        fonts = new FontSet(fontSetting, log);
        var painter = new TextPainter(fonts);
        world = new WorldRenderer(atlas, log);
        ui = new UiRenderer(atlas, painter);
        overlay = new AdOverlay(painter);
        log.Write($"{atlas.Count} sprites in {atlas.PageCount} atlas page(s), font {fonts.Source}, ready in {watch.ElapsedMilliseconds} ms");

        engine.Draw = () => { if (drawThisStep) Render(engine); };

        bool fixedFrames = options.Frames != null;
        // a screenshot run goes as fast as it can; a run that only stops after N frames keeps real pace
        if (options.Screenshot != null) Raylib.SetTargetFPS(0);
        else Raylib.SetTargetFPS(Math.Max(FramesPerSecond, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())));

        const double step = 1.0 / FramesPerSecond;
        double accumulator = step; // draw something on the very first frame
        double last = watch.Elapsed.TotalSeconds;
        bool everFocused = false;
        long shown = 0;
        while (!Raylib.WindowShouldClose())
        {
            double now = watch.Elapsed.TotalSeconds;
            accumulator += now - last;
            last = now;

            if (options.Screenshot == null && (Raylib.IsKeyPressed(KeyboardKey.F11) ||
                ((Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)) && Raylib.IsKeyPressed(KeyboardKey.Enter))))
            {
                Raylib.ToggleBorderlessWindowed();
                engine.UserSettings.SetBool(PlayLauncher.FullscreenKey, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode));
            }

            bool focused = Raylib.IsWindowFocused();
            if (everFocused && !focused && engine.FindButton("menu.pause") != null) engine.Press("menu.pause");
            everFocused |= focused;

            var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            EnsureTarget(options.Screenshot != null ? 1f : box.Scale);
            input.Poll(engine, targets, box, now);

            int steps;
            if (fixedFrames) steps = 1;
            else
            {
                steps = (int)Math.Min(MaxStepsPerFrame, Math.Floor(accumulator / step));
                accumulator -= steps * step;
                // a long stall (a dragged window, a debugger) is dropped, not replayed at speed
                if (accumulator > step) accumulator = step;
            }
            for (int i = 0; i < steps; i++)
            {
                drawThisStep = i == steps - 1;
                input.BeforeStep();
                script.PressDue(engine);
                engine.Step();
            }
            drawThisStep = false;
            if (!targetFresh) Render(engine);

            realAudio?.Pump();
            Present(box);
            shown++;

            if (fixedFrames && shown >= options.Frames)
            {
                if (options.Screenshot != null && !SaveScreenshot(options.Screenshot, stdout, stderr)) return Program.ExitFailure;
                break;
            }
        }
        if (engine.Faults.Count > 0) log.Write($"{engine.Faults.Count} error(s) in game code during this session");
        return Program.ExitOk;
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
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(20, 24, 32, 255));
        Raylib.BeginMode2D(new Raylib_cs.Camera2D(Vector2.Zero, Vector2.Zero, 0, targetScale));
        // the sky behind everything, for scenes whose art leaves it open
        Raylib.DrawRectangleGradientV(0, 0, (int)Letterboxed.Width, (int)Letterboxed.Height, new Color(104, 158, 210, 255), new Color(206, 226, 236, 255));
        world!.Draw(engine);
        targets.Clear();
        ui!.Draw(engine, targets, uiState);
        overlay!.Draw(engine, targets, uiState);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        targetFresh = true;
    }

    private void Present(Letterbox box)
    {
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
    }

    private bool SaveScreenshot(string path, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"palisade: screenshot folder could not be made: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, path);
        int w = image.Width, h = image.Height;
        Raylib.UnloadImage(image);
        if (!ok)
        {
            stderr.WriteLine($"palisade: screenshot could not be written to {path}");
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
        world?.Dispose();
        fonts?.Dispose();
        atlas?.Dispose();
        realAudio?.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
