using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Draws a recorded frame into the offscreen screen, keeping what did not change in cached layers.
/// Under a software renderer a frame costs its filled pixels: the sky, the hills and the ground cover
/// the screen several times over, and the UI's panels and text cost nearly as much, yet from one frame
/// to the next almost none of it changes. So every run of consecutive items (in drawing order) that
/// was recorded exactly as in the last frame is drawn once into a texture of its own and then copied
/// into each frame, until one of its items changes. What moves (units, clouds, a bar filling) is drawn
/// as it comes, between the layers, so what covers what is unchanged.
/// <para>
/// The run that starts the frame is cached over the frame's clear colour and copied as it is: its
/// pixels are those the frame would have had. A later run is cached with premultiplied alpha (colour
/// times coverage, and the coverage that lets what is beneath show through) and put over the frame the
/// same way, which is the same picture but for rounding: a channel may differ by one or two steps out
/// of 255 where a half-transparent edge lies over something else.
/// </para>
/// </summary>
internal sealed class FrameComposer : IDisposable
{
    // GL's blending factors and equation (for raylib's separate blending)
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>At most this many layers; a frame has the sky, the backdrop, a few groups of buildings and the UI's panels.</summary>
    public const int MaxLayers = 10;

    private sealed class Layer
    {
        public RenderTexture2D Texture;
        public int X, Y, W, H;
        public float Scale;
        public bool Opaque;
        public readonly List<(object key, int part)> Keys = new();
        public long Used;
    }

    private readonly struct Run
    {
        public Run(int start, int end, float score, int x, int y, int w, int h)
        {
            Start = start; End = end; Score = score; X = x; Y = y; W = w; H = h;
        }

        public int Start { get; }
        public int End { get; }
        public float Score { get; }
        public int X { get; }
        public int Y { get; }
        public int W { get; }
        public int H { get; }
    }

    private sealed class ByReference : IEqualityComparer<(object key, int part)>
    {
        public bool Equals((object key, int part) a, (object key, int part) b) => ReferenceEquals(a.key, b.key) && a.part == b.part;
        public int GetHashCode((object key, int part) k) => HashCode.Combine(RuntimeHelpers.GetHashCode(k.key), k.part);
    }

    private readonly List<Layer> layers = new();
    private readonly List<PaintCmd> lastCmds = new(4096);
    private readonly List<PaintItem> lastItems = new(1024);
    private readonly Dictionary<(object key, int part), int> lastIndex = new(1024, new ByReference());
    private readonly List<Run> runs = new();
    private readonly List<Run> chosen = new();
    private readonly List<(Run run, Layer layer)> plan = new();
    private bool[] stable = new bool[1024];
    private long frame;
    private static readonly Comparison<Run> ByScore = (a, b) => b.Score.CompareTo(a.Score);
    private static readonly Comparison<(Run run, Layer layer)> ByStart = (a, b) => a.run.Start.CompareTo(b.run.Start);

    /// <summary>Whether unchanged runs are cached at all (off: every frame is drawn whole, as a reference).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Layers copied into the last frame, and how many of them had to be drawn again for it.</summary>
    public int LayersUsed { get; private set; }
    public int LayersRedrawn { get; private set; }

    /// <summary>Draws the frame recorded in <see cref="Paint"/> into <paramref name="target"/>.</summary>
    public void Compose(RenderTexture2D target, float scale, Color clear)
    {
        frame++;
        var cmds = Paint.Commands;
        var items = Paint.Items;
        plan.Clear();
        LayersUsed = LayersRedrawn = 0;
        if (Enabled) Plan(cmds, items, target.Texture.Width, target.Texture.Height, scale);

        Raylib.BeginTextureMode(target);
        if (plan.Count == 0 || plan[0].run.Start != 0) Raylib.ClearBackground(clear);
        var camera = new Raylib_cs.Camera2D(Vector2.Zero, Vector2.Zero, 0, scale);
        Raylib.BeginMode2D(camera);
        int next = 0;
        foreach (var (run, layer) in plan)
        {
            Paint.Replay(cmds, items, next, run.Start);
            // a layer is already in the target's pixels: the camera's zoom is the GPU's to apply at the
            // next flush, whatever the vertices' own transform says, so the camera is left while it is copied
            Raylib.EndMode2D();
            Copy(layer);
            Raylib.BeginMode2D(camera);
            next = run.End;
        }
        Paint.Replay(cmds, items, next, items.Count);
        Raylib.EndMode2D();
        Raylib.EndTextureMode();

        // the layers not in this frame go: one that comes back is drawn again
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            if (layers[i].Used == frame) continue;
            Raylib.UnloadRenderTexture(layers[i].Texture);
            layers.RemoveAt(i);
        }
        Remember(cmds, items);
    }

    private void Plan(List<PaintCmd> cmds, List<PaintItem> items, int width, int height, float scale)
    {
        if (stable.Length < items.Count) stable = new bool[items.Count * 2];
        for (int i = 0; i < items.Count; i++) stable[i] = Unchanged(cmds, items[i]);

        runs.Clear();
        for (int i = 0; i < items.Count;)
        {
            if (!stable[i]) { i++; continue; }
            int start = i;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue, area = 0;
            int count = 0;
            for (; i < items.Count && stable[i]; i++)
            {
                var it = items[i];
                x0 = MathF.Min(x0, it.X0); y0 = MathF.Min(y0, it.Y0); x1 = MathF.Max(x1, it.X1); y1 = MathF.Max(y1, it.Y1);
                area += it.Area;
                count += it.Count;
            }
            int px0, py0, px1, py1;
            if (start == 0) { px0 = 0; py0 = 0; px1 = width; py1 = height; }
            else
            {
                px0 = Math.Clamp((int)MathF.Floor(x0 * scale), 0, width);
                py0 = Math.Clamp((int)MathF.Floor(y0 * scale), 0, height);
                px1 = Math.Clamp((int)MathF.Ceiling(x1 * scale), 0, width);
                py1 = Math.Clamp((int)MathF.Ceiling(y1 * scale), 0, height);
            }
            if (px1 <= px0 || py1 <= py0) continue;
            float box = (px1 - px0) * (py1 - py0) / (scale * scale);
            // worth a layer when copying it fills less than drawing it would, or it is many small calls (text)
            bool worth = start == 0 || (i - start >= 2 && (area >= box || count >= 12));
            if (!worth) continue;
            runs.Add(new Run(start, i, area - box + count * 200, px0, py0, px1 - px0, py1 - py0));
        }
        if (runs.Count == 0) return;
        runs.Sort(ByScore);
        chosen.Clear();
        for (int i = 0; i < runs.Count && chosen.Count < MaxLayers; i++) chosen.Add(runs[i]);

        foreach (var run in chosen)
        {
            var layer = Find(items, run, scale);
            if (layer == null)
            {
                layer = Build(cmds, items, run, scale);
                LayersRedrawn++;
            }
            layer.Used = frame;
            plan.Add((run, layer));
        }
        LayersUsed = plan.Count;
        plan.Sort(ByStart);
    }

    /// <summary>The item was recorded exactly as in the last frame (same place in the UI scaling, same calls).</summary>
    private bool Unchanged(List<PaintCmd> cmds, in PaintItem it)
    {
        if (!it.Cacheable || !lastIndex.TryGetValue((it.Key, it.Part), out int j)) return false;
        var was = lastItems[j];
        if (was.Count != it.Count || was.S != it.S || was.Tx != it.Tx || was.Ty != it.Ty) return false;
        for (int k = 0; k < it.Count; k++)
            if (!cmds[it.First + k].Equals(lastCmds[was.First + k])) return false;
        return true;
    }

    /// <summary>A layer drawn for the same items in the last frame, at the same place and scale (their calls are unchanged since).</summary>
    private Layer? Find(List<PaintItem> items, in Run run, float scale)
    {
        foreach (var l in layers)
        {
            if (l.Used != frame - 1 || l.Scale != scale || l.Opaque != (run.Start == 0) || l.Keys.Count != run.End - run.Start) continue;
            if (l.X != run.X || l.Y != run.Y || l.W != run.W || l.H != run.H) continue;
            bool same = true;
            for (int k = 0; k < l.Keys.Count && same; k++)
            {
                var it = items[run.Start + k];
                same = ReferenceEquals(l.Keys[k].key, it.Key) && l.Keys[k].part == it.Part;
            }
            if (same) return l;
        }
        return null;
    }

    private Layer Build(List<PaintCmd> cmds, List<PaintItem> items, in Run run, float scale)
    {
        var layer = new Layer { X = run.X, Y = run.Y, W = run.W, H = run.H, Scale = scale, Opaque = run.Start == 0 };
        layer.Texture = Raylib.LoadRenderTexture(run.W, run.H);
        Raylib.SetTextureFilter(layer.Texture.Texture, TextureFilter.Point);
        for (int i = run.Start; i < run.End; i++) layer.Keys.Add((items[i].Key, items[i].Part));
        layers.Add(layer);

        Raylib.BeginTextureMode(layer.Texture);
        Raylib.ClearBackground(layer.Opaque ? new Color(20, 24, 32, 255) : new Color(0, 0, 0, 0));
        // the layer's own pixel (0, 0) is the screen's (X, Y): a whole-pixel shift leaves every pixel as drawn
        Raylib.BeginMode2D(new Raylib_cs.Camera2D(new Vector2(-run.X, -run.Y), Vector2.Zero, 0, scale));
        if (!layer.Opaque)
        {
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        }
        Paint.Replay(cmds, items, run.Start, run.End);
        if (!layer.Opaque) Raylib.EndBlendMode();
        Raylib.EndMode2D();
        Raylib.EndTextureMode();
        DrawStats.Flush();
        return layer;
    }

    /// <summary>Puts a layer into the frame, pixel for pixel.</summary>
    private static void Copy(Layer layer)
    {
        DrawStats.Flush();
        DrawStats.Use(layer.Texture.Texture.Id);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var src = new Rectangle(0, 0, layer.W, -layer.H);
        var dst = new Rectangle(layer.X, layer.Y, layer.W, layer.H);
        if (layer.Opaque)
        {
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(layer.Texture.Texture, src, dst, Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawTexturePro(layer.Texture.Texture, src, dst, Vector2.Zero, 0, Color.White);
            Raylib.EndBlendMode();
        }
        Rlgl.PopMatrix();
        DrawStats.Flush();
    }

    private void Remember(List<PaintCmd> cmds, List<PaintItem> items)
    {
        lastCmds.Clear();
        lastCmds.AddRange(cmds);
        lastItems.Clear();
        lastItems.AddRange(items);
        lastIndex.Clear();
        for (int i = 0; i < items.Count; i++) lastIndex[(items[i].Key, items[i].Part)] = i;
    }

    public void Dispose()
    {
        foreach (var l in layers) Raylib.UnloadRenderTexture(l.Texture);
        layers.Clear();
    }
}
