using System.Numerics;
using Raylib_cs;
using Camera2D = Palisade.Runtime.Presentation.Camera2D;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Draws the battlefield: every visible sprite through the camera (world y up, the camera's position at
/// the centre of the screen), then the health bars that hang in the world.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    /// <summary>
    /// Mixes the tinted texel 85% towards white and keeps its alpha, so the flash follows the
    /// sprite's outline. A channel at 0.2 comes out as 0.2 * 0.15 + 0.85 = 0.88.
    /// </summary>
    private const string FlashShader =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(t.rgb, vec3(1.0), 0.85), t.a);
        }
        """;

    private readonly SpriteAtlas atlas;
    private readonly RuntimeLog log;
    private readonly SpriteQueue queue = new();
    /// <summary>
    /// Sprite names already logged as missing. Drawing repeats every frame, so without this set one
    /// absent sprite would fill the log.
    /// </summary>
    private readonly HashSet<string> reportedMissing = new(StringComparer.Ordinal);
    private readonly Shader flash;
    private readonly bool flashOk;
    /// <summary>
    /// Built once and reused, so no new delegate is allocated per frame. It reads viewCamera and
    /// viewPpu when called, not when created.
    /// </summary>
    private readonly Predicate<SpriteRenderer> inView;
    private Vector2 viewCamera;
    private float viewPpu;

    private readonly SpriteBatch? batch;

    /// <param name="batchSprites">Whether long runs of sprites are drawn as one batch (see <see cref="SpriteBatch"/>).</param>
    public WorldRenderer(SpriteAtlas atlas, RuntimeLog log, bool batchSprites = true)
    {
        this.atlas = atlas;
        this.log = log;
        flash = Raylib.LoadShaderFromMemory(null, FlashShader);
        flashOk = Raylib.IsShaderValid(flash) && flash.Id != Rlgl.GetShaderIdDefault();
        Paint.FlashShader = flashOk ? flash : null;
        batch = batchSprites ? SpriteBatch.TryCreate() : null;
        if (batchSprites && batch == null) log.Write("sprites drawn one by one: the graphics driver lacks what a batch of them needs");
        Paint.Batch = batch;
        inView = sr => GroupInView(sr, viewCamera, viewPpu) && Place(sr, viewCamera, viewPpu, out _, out _, out _);
    }

    /// <summary>
    /// How far from its group's own sprite (a unit's shadow, a building's body) a part may be drawn, in
    /// scene units, and how far beyond the screen's edge a unit is still posed: a unit's arms, tool and
    /// head stay within about two units of its feet.
    /// </summary>
    private const float PartReach = 4f;

    public void Draw(Engine engine)
    {
        var (camera, ppu) = FindCamera(engine);
        viewCamera = camera;
        viewPpu = ppu;
        PoseInView(engine, camera, ppu);
        queue.Collect(engine, inView);
        float clock = engine.Time.GameClock;
        var items = queue.Items;
        for (int i = 0; i < items.Count; i++) DrawSprite(items[i].Renderer, camera, ppu, clock);
        DrawWorldSliders(engine, camera, ppu);
    }

    /// <summary>
    /// Beyond the screen's edge, how far from it an animated object is still posed, in scene units: the
    /// widest building's art (7.5) from its centre, or a unit's parts around its feet.
    /// </summary>
    private const float PoseReach = 8f;

    /// <summary>
    /// The animated units near the screen get their parts moved for this frame; the rest keep their
    /// pose due until a drawn frame shows them (a battle has thousands of units and a few dozen in view).
    /// </summary>
    private static void PoseInView(Engine engine, Vector2 camera, float ppu)
    {
        var all = engine.AllOf<Animator>();
        float half = Letterboxed.HalfWidth / ppu + PoseReach;
        for (int i = 0; i < all.Count; i++)
        {
            var a = (Animator)all[i];
            if (!a.PoseDue || !Component.Exists(a) || !a.GameObject.ActiveInHierarchy) continue;
            var go = a.GameObject;
            // what is animated on the screen's own panels (the shop's pack flourish) is always in view
            if (go.GetComponent<UiRect>() == null)
            {
                // where the unit is drawn: a crowd may push its picture several units from its place
                float x = go.Position.X + (go.GetComponent<SpriteRenderer>() is { } sr ? sr.DrawOffset.X : 0);
                if (MathF.Abs(x - camera.X) > half) continue;
            }
            a.Pose();
        }
    }

    /// <summary>
    /// A part of a group (a unit's limbs, a building's flags) whose group's own sprite lies well off the
    /// screen is left out before its own placement is composed: the parts of every unit out of view
    /// were composed every frame only to be dropped.
    /// </summary>
    private static bool GroupInView(SpriteRenderer sr, Vector2 camera, float ppu)
    {
        var g = sr.SortGroup;
        if (g == null || g == sr || !Component.Exists(g) || sr.Parallax != 1 || g.Parallax != 1) return true;
        var go = g.GameObject;
        var offset = g.DrawOffset;
        var scale = go.LossyScale;
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        float reach = (g.Size.X * MathF.Abs(scale.X) + g.Size.Y * MathF.Abs(scale.Y) + PartReach * s) * ppu;
        var at = ToScreen(go.Position + new Vector3(offset.X, offset.Y, 0), camera, ppu, 1);
        return !(at.X + reach < 0 || at.X - reach > Letterboxed.Width || at.Y + reach < 0 || at.Y - reach > Letterboxed.Height);
    }

    /// <summary>
    /// The first camera that exists, is enabled and sits on an active object wins. With none, the
    /// view is centred on the world origin at 40 pixels per unit, which also replaces a zero or
    /// negative PixelsPerUnit.
    /// </summary>
    private static (Vector2 position, float ppu) FindCamera(Engine engine)
    {
        var cams = engine.AllOf<Camera2D>();
        for (int i = 0; i < cams.Count; i++)
        {
            var c = (Camera2D)cams[i];
            if (!Component.Exists(c) || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            var p = c.GameObject.Position;
            return (new Vector2(p.X, p.Y), c.PixelsPerUnit > 0 ? c.PixelsPerUnit : 40);
        }
        return (Vector2.Zero, 40);
    }

    /// <summary>
    /// Screen y grows downwards, hence the subtraction. With the camera at (2, 1), ppu 40 and
    /// parallax 1, world point (3, 2) lands at (640 + 40, 360 - 40) = (680, 320). Parallax scales
    /// only the camera's x: at 0 a sprite ignores horizontal panning, at 1 it moves with the world.
    /// </summary>
    public static Vector2 ToScreen(Vector3 world, Vector2 camera, float ppu, float parallax)
        => new(Letterboxed.HalfWidth + (world.X - camera.X * parallax) * ppu, Letterboxed.HalfHeight - (world.Y - camera.Y) * ppu);

    /// <summary>Where a sprite lands on the screen and how big it is; false when it has no size or lies wholly off screen.</summary>
    private static bool Place(SpriteRenderer sr, Vector2 camera, float ppu, out Vector2 at, out float w, out float h)
    {
        var go = sr.GameObject;
        var offset = sr.EffectiveDrawOffset;
        var pos = go.Position + new Vector3(offset.X, offset.Y, 0);
        var scale = go.LossyScale;
        w = sr.Size.X * MathF.Abs(scale.X) * ppu;
        h = sr.Size.Y * MathF.Abs(scale.Y) * ppu;
        at = default;
        if (w <= 0 || h <= 0) return false;
        at = ToScreen(pos, camera, ppu, sr.Parallax);
        // Width plus height exceeds the diagonal, so a sprite turned to any angle around a pivot
        // inside it stays within this reach. A 30 by 40 sprite has a diagonal of 50 and a reach of
        // 70. The test may keep a sprite that is just off screen.
        float reach = w + h;
        return !(at.X + reach < 0 || at.X - reach > Letterboxed.Width || at.Y + reach < 0 || at.Y - reach > Letterboxed.Height);
    }

    private void DrawSprite(SpriteRenderer sr, Vector2 camera, float ppu, float clock)
    {
        if (!Place(sr, camera, ppu, out var at, out float w, out float h)) return;
        var go = sr.GameObject;
        var scale = go.LossyScale;
        bool flipX = scale.X < 0, flipY = scale.Y < 0;
        var origin = new Vector2(flipX ? (1 - sr.Pivot.X) * w : sr.Pivot.X * w, flipY ? sr.Pivot.Y * h : (1 - sr.Pivot.Y) * h);
        float degrees = -go.Rotation * (180f / MathF.PI);

        Paint.Item(sr);
        if (!atlas.TryGet(sr.Sprite, out var tex, out var src, out var inner))
        {
            if (reportedMissing.Add(sr.Sprite))
                log.Write(sr.Sprite.Length == 0 ? $"{go.Name} has a sprite renderer without a sprite (drawn as a magenta frame)" : $"no sprite named {sr.Sprite} (drawn as a magenta frame)");
            DrawMissing(at, origin, w, h, degrees);
            return;
        }
        DrawStats.Sprite();
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        var dst = new Rectangle(at.X, at.Y, w, h);
        if (sr.FlashUntil > clock) Paint.Flash(tex, src, dst, origin, degrees, Draw2D.C(sr.Color));
        else Paint.Texture(tex, src, dst, origin, degrees, Draw2D.C(sr.Color), inner);
    }

    /// <summary>
    /// Turns the four corners around the pivot by hand, so the frame covers the area the sprite
    /// would have filled. The corner equal to origin always lands on the given point.
    /// </summary>
    private static void DrawMissing(Vector2 at, Vector2 origin, float w, float h, float degrees)
    {
        float rad = degrees * MathF.PI / 180f;
        float c = MathF.Cos(rad), s = MathF.Sin(rad);
        Vector2 P(float x, float y)
        {
            float lx = x - origin.X, ly = y - origin.Y;
            return new Vector2(at.X + lx * c - ly * s, at.Y + lx * s + ly * c);
        }
        Draw2D.Missing(P(0, 0), P(w, 0), P(w, h), P(0, h));
    }

    private static void DrawWorldSliders(Engine engine, Vector2 camera, float ppu)
    {
        var sliders = engine.AllOf<Slider>();
        for (int i = 0; i < sliders.Count; i++)
        {
            var s = (Slider)sliders[i];
            if (!Component.Exists(s) || !s.Enabled || !s.GameObject.ActiveInHierarchy) continue;
            // A slider with a UiRect is not a world bar and is skipped here.
            if (s.GetComponent<UiRect>() != null) continue;
            var go = s.GameObject;
            var scale = go.LossyScale;
            // At least 3 pixels high, so a bar stays visible when the camera is zoomed far out.
            float w = s.WorldSize.X * MathF.Abs(scale.X) * ppu, h = MathF.Max(3, s.WorldSize.Y * MathF.Abs(scale.Y) * ppu);
            var at = ToScreen(go.Position, camera, ppu, 1);
            var back = new Rectangle(at.X - w / 2, at.Y - h / 2, w, h);
            if (back.X + w < 0 || back.X > Letterboxed.Width) continue;
            Paint.Item(s);
            var frame = new Rectangle(back.X - 1, back.Y - 1, w + 2, h + 2);
            // The sum is capped before the cast, because a byte would wrap: alpha 240 + 40 = 280
            // would become 24 instead of 255.
            Draw2D.Panel(frame, new Color4(10, 10, 10, (byte)Math.Min(255, s.BackColor.A + 40)), h / 2 + 1, Color4.Clear);
            Draw2D.Panel(back, s.BackColor, h / 2, Color4.Clear);
            float f = Math.Clamp(s.Normalized, 0, 1);
            if (f > 0)
            {
                // The fill is never narrower than the bar is high, which leaves room for its
                // rounded ends. At 5% of a 100 by 10 bar it is 10 pixels wide, not 5; at zero
                // nothing is drawn.
                Draw2D.Panel(new Rectangle(back.X, back.Y, MathF.Max(h, w * f), h), s.FillColor, h / 2, Color4.Clear);
                // a light stripe along the top reads as a glossy bar at this size
                Paint.Rect(new Rectangle(back.X + h / 2, back.Y + 1, MathF.Max(0, w * f - h), MathF.Max(1, h * 0.25f)), new Color(255, 255, 255, 60));
            }
        }
    }

    public void Dispose()
    {
        Paint.FlashShader = null;
        if (flashOk) Raylib.UnloadShader(flash);
        Paint.Batch = null;
        batch?.Dispose();
    }
}

/// <summary>The virtual screen's size, in the units every renderer draws in.</summary>
internal static class Letterboxed
{
    public const float Width = 1280, HalfWidth = 640;

    /// <summary>The height of the screen being drawn: 720, or up to 800 on a taller window (set by the window each frame; one thread draws).</summary>
    public static float Height { get; set; } = 720;

    /// <summary>What the height adds to the layouts' 720.</summary>
    public static float Extra => Height - 720;

    /// <summary>
    /// Where the camera's centre is drawn: the world keeps its place over the bottom bar, and the extra
    /// height of a taller screen shows more sky above it.
    /// </summary>
    public static float HalfHeight => 360 + Extra;
}
