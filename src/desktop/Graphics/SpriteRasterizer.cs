using System.Numerics;
using System.Runtime.CompilerServices;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Turns a sprite recipe into straight-alpha RGBA pixels. Each shape is a signed distance field, so
/// edges get exact coverage (smooth at any size, concave polygons included) without a GPU; outlines are
/// drawn inside the shape's edge so a shape that touches the recipe's border keeps its whole outline.
/// The loops run once, at a first start, for a few hundred ms: they are compiled optimised at once
/// rather than first as the quick, slow code the runtime starts new methods with.
/// </summary>
internal static class SpriteRasterizer
{
    /// <param name="scale">Output pixels per recipe pixel.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static byte[] Rasterize(SpriteRecipe recipe, float scale, out int width, out int height)
    {
        // Rounded up so a fractional last column still gets a pixel: 10 recipe pixels at scale
        // 1.25 give 12.5, so 13.
        width = Math.Max(1, (int)MathF.Ceiling(recipe.Width * scale));
        height = Math.Max(1, (int)MathF.Ceiling(recipe.Height * scale));
        // premultiplied while compositing; straight alpha on the way out
        var acc = new Vector4[width * height];
        foreach (var shape in recipe.Shapes) Draw(acc, width, height, scale, shape);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < acc.Length; i++)
        {
            var c = acc[i];
            // Dividing by alpha undoes the premultiplication, so nearly empty pixels are skipped
            // and stay zero unless Bleed reaches them.
            if (c.W <= 1e-4f) continue;
            rgba[i * 4 + 0] = ToByte(c.X / c.W);
            rgba[i * 4 + 1] = ToByte(c.Y / c.W);
            rgba[i * 4 + 2] = ToByte(c.Z / c.W);
            rgba[i * 4 + 3] = ToByte(c.W);
        }
        Bleed(rgba, width, height, 4);
        return rgba;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Draw(Vector4[] acc, int w, int h, float scale, Shape shape)
    {
        var (x0, y0, x1, y1) = Bounds(shape);
        bool outlined = shape.Kind != ShapeKind.Line && shape.Outline.A > 0 && shape.OutlineWidth > 0;
        int px0 = Math.Max(0, (int)MathF.Floor(x0 * scale) - 1), py0 = Math.Max(0, (int)MathF.Floor(y0 * scale) - 1);
        int px1 = Math.Min(w - 1, (int)MathF.Ceiling(x1 * scale) + 1), py1 = Math.Min(h - 1, (int)MathF.Ceiling(y1 * scale) + 1);
        var fill = Premultiplied(shape.Fill);
        var outline = Premultiplied(shape.Outline);
        float ow = shape.OutlineWidth * scale;
        // An exact distance changes by at most the distance moved, so one distance at a tile's centre tells
        // whether the whole tile lies outside the edge's soft band (nothing drawn) or inside it and its
        // outline (wholly covered): only the tiles the edge crosses are worked pixel by pixel, with the
        // very same arithmetic as before. The ellipse's distance is an estimate off its edge, so it is not culled.
        bool cull = shape.Kind != ShapeKind.Ellipse;
        for (int ty = py0; ty <= py1; ty += Tile)
        {
            int ty1 = Math.Min(py1, ty + Tile - 1);
            for (int tx = px0; tx <= px1; tx += Tile)
            {
                int tx1 = Math.Min(px1, tx + Tile - 1);
                if (cull)
                {
                    float hx = (tx1 - tx) / 2f, hy = (ty1 - ty) / 2f;
                    var centre = new Vector2((tx + hx + 0.5f) / scale, (ty + hy + 0.5f) / scale);
                    float dc = Distance(shape, centre) * scale;
                    float reach = MathF.Sqrt(hx * hx + hy * hy) + CullMargin;
                    if (dc - reach >= 0.5f) continue;
                    if (dc + reach <= -0.5f - ow)
                    {
                        // every pixel's coverage is 1 and its outline band 0: the fill alone, as below
                        if (fill.W > 0)
                            for (int py = ty; py <= ty1; py++)
                                for (int px = tx; px <= tx1; px++)
                                {
                                    ref var whole = ref acc[py * w + px];
                                    whole = fill * 1f + whole * (1 - fill.W * 1f);
                                }
                        continue;
                    }
                }
                for (int py = ty; py <= ty1; py++)
                    for (int px = tx; px <= tx1; px++)
                        Pixel(acc, w, scale, shape, fill, outline, outlined, ow, px, py);
            }
        }
    }

    private const int Tile = 8;
    // far above the rounding of a distance over a sprite of a few thousand pixels
    private const float CullMargin = 0.05f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pixel(Vector4[] acc, int w, float scale, Shape shape, Vector4 fill, Vector4 outline, bool outlined, float ow, int px, int py)
    {
        var p = new Vector2((px + 0.5f) / scale, (py + 0.5f) / scale);
        float d = Distance(shape, p) * scale; // in output pixels
        float cov = Coverage(d);
        if (cov <= 0) return;
        ref var dst = ref acc[py * w + px];
        if (fill.W > 0) dst = fill * cov + dst * (1 - fill.W * cov);
        if (outlined)
        {
            float band = cov - Coverage(d + ow);
            if (band > 0) dst = outline * band + dst * (1 - outline.W * band);
        }
    }

    /// <summary>
    /// A ramp one output pixel wide, centred on the edge: distance 0.5 or more gives 0, distance 0
    /// gives 0.5, and -0.5 or less gives 1.
    /// </summary>
    private static float Coverage(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    private static Vector4 Premultiplied(Color4 c)
    {
        float a = c.A / 255f;
        return new Vector4(c.R / 255f * a, c.G / 255f * a, c.B / 255f * a, a);
    }

    /// <summary>
    /// Box in recipe pixels. Width and height are full sizes for a rectangle but half-axes for an
    /// ellipse, as in Distance.
    /// </summary>
    internal static (float x0, float y0, float x1, float y1) Bounds(Shape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Rect: return (s.X, s.Y, s.X + s.W, s.Y + s.H);
            case ShapeKind.Circle: return (s.X - s.Radius, s.Y - s.Radius, s.X + s.Radius, s.Y + s.Radius);
            case ShapeKind.Ellipse: return (s.X - s.W, s.Y - s.H, s.X + s.W, s.Y + s.H);
            default:
                {
                    var pts = s.Points;
                    if (pts.Length < 2) return (0, 0, 0, 0);
                    float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
                    for (int i = 0; i + 1 < pts.Length; i += 2)
                    {
                        minX = MathF.Min(minX, pts[i]); maxX = MathF.Max(maxX, pts[i]);
                        minY = MathF.Min(minY, pts[i + 1]); maxY = MathF.Max(maxY, pts[i + 1]);
                    }
                    float pad = s.Kind == ShapeKind.Line ? s.Thickness / 2 + 1 : 0;
                    return (minX - pad, minY - pad, maxX + pad, maxY + pad);
                }
        }
    }

    /// <summary>Signed distance in recipe pixels: negative inside.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static float Distance(Shape s, Vector2 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Rect:
                {
                    var half = new Vector2(MathF.Abs(s.W), MathF.Abs(s.H)) / 2;
                    var centre = new Vector2(s.X + s.W / 2, s.Y + s.H / 2);
                    float r = Math.Clamp(s.Radius, 0, MathF.Min(half.X, half.Y));
                    // Rounded box: the corner radius is taken off the half size and given back at
                    // the end. For a 10 by 10 rectangle with radius 2, the centre gives q = (-3,
                    // -3), so 0 - 3 - 2 = -5, the distance to the nearest side.
                    var q = Vector2.Abs(p - centre) - half + new Vector2(r);
                    return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
                }
            case ShapeKind.Circle:
                return Vector2.Distance(p, new Vector2(s.X, s.Y)) - MathF.Abs(s.Radius);
            case ShapeKind.Ellipse:
                return Ellipse(p - new Vector2(s.X, s.Y), new Vector2(MathF.Max(1e-3f, MathF.Abs(s.W)), MathF.Max(1e-3f, MathF.Abs(s.H))));
            case ShapeKind.Line:
                {
                    var pts = s.Points;
                    if (pts.Length < 4) return float.MaxValue;
                    float best = float.MaxValue;
                    for (int i = 0; i + 3 < pts.Length; i += 2)
                        best = MathF.Min(best, Segment(p, new Vector2(pts[i], pts[i + 1]), new Vector2(pts[i + 2], pts[i + 3])));
                    return best - s.Thickness / 2;
                }
            default:
                return Polygon(s.Points, p);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float len = Vector2.Dot(ba, ba);
        // Projects the point onto the segment and clamps to its ends, which gives lines round
        // caps. A zero-length segment counts as the point a.
        float t = len > 0 ? Math.Clamp(Vector2.Dot(pa, ba) / len, 0, 1) : 0;
        return (pa - ba * t).Length();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Ellipse(Vector2 p, Vector2 r)
    {
        // a close approximation of the true distance, exact on the boundary, which is all coverage needs
        float k0 = (p / r).Length();
        float k1 = (p / (r * r)).Length();
        // At the centre both lengths are zero and the quotient would be NaN, so the shorter radius
        // is returned directly.
        if (k1 < 1e-6f) return -MathF.Min(r.X, r.Y);
        return k0 * (k0 - 1) / k1;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Polygon(float[] pts, Vector2 p)
    {
        int n = pts.Length / 2;
        if (n < 3) return float.MaxValue;
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = new Vector2(pts[i * 2], pts[i * 2 + 1]);
            var b = new Vector2(pts[j * 2], pts[j * 2 + 1]);
            d = MathF.Min(d, Segment(p, a, b));
            // Even-odd test: each edge crossed by a ray going right from p flips inside. The first
            // condition admits only edges that span p.Y, so the division never meets equal Y
            // values.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their visible neighbours, so filtering at the edge
    /// of a sprite blends towards its own colour instead of a dark fringe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Bleed(byte[] rgba, int w, int h, int passes)
    {
        var known = new bool[w * h];
        for (int i = 0; i < known.Length; i++) known[i] = rgba[i * 4 + 3] > 0;
        // A pass only reaches pixels beside one that is known: the first pass looks at every pixel,
        // each later one only around the pixels the pass before gave a colour (the rest stay as they are).
        var next = new List<int>();
        var candidates = new List<int>();
        var queued = new bool[w * h];
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            if (pass == 0)
            {
                for (int i = 0; i < known.Length; i++) Fill(rgba, known, w, h, i, next);
            }
            else
            {
                foreach (int i in candidates) { queued[i] = false; Fill(rgba, known, w, h, i, next); }
            }
            if (next.Count == 0) break;
            foreach (var i in next) known[i] = true;
            candidates.Clear();
            foreach (var i in next)
            {
                int x = i % w, y = i / w;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int j = ny * w + nx;
                        if (known[j] || queued[j]) continue;
                        queued[j] = true;
                        candidates.Add(j);
                    }
            }
            // in index order, as a pass over every pixel meets them
            candidates.Sort();
        }
    }

    /// <summary>An unknown pixel takes the mean colour of its known neighbours, if it has any.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fill(byte[] rgba, bool[] known, int w, int h, int i, List<int> next)
    {
        if (known[i]) return;
        int x = i % w, y = i / w;
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                int j = ny * w + nx;
                if (!known[j]) continue;
                r += rgba[j * 4]; g += rgba[j * 4 + 1]; b += rgba[j * 4 + 2]; n++;
            }
        if (n == 0) return;
        rgba[i * 4] = (byte)(r / n); rgba[i * 4 + 1] = (byte)(g / n); rgba[i * 4 + 2] = (byte)(b / n);
        next.Add(i);
    }
}
