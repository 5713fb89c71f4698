using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Graphics;

internal enum PaintOp : byte { Texture, Flash, Rect, Gradient, Panel, RectLines, Circle, CircleLines, Ring, Radial, Text, Line }

/// <summary>
/// One drawing call as it was asked for, kept so that it can be compared with the last frame's and
/// drawn later, into the frame or into a cached layer, with exactly the same arguments.
/// </summary>
internal struct PaintCmd : IEquatable<PaintCmd>
{
    public PaintOp Op;
    public Texture2D Tex;
    public Font Font;
    public Rectangle Src, Dst;
    /// <summary>For a sprite, the part of its source whose texels are wholly opaque (empty for none); it follows from the source.</summary>
    public Rectangle Inner;
    public Vector2 P;
    public float A, B, C, D;
    public Color Color, Color2;
    public string? Text;

    public readonly bool Equals(PaintCmd o) =>
        Op == o.Op && Tex.Id == o.Tex.Id && Font.Texture.Id == o.Font.Texture.Id &&
        Same(Src, o.Src) && Same(Dst, o.Dst) && P == o.P && A == o.A && B == o.B && C == o.C && D == o.D &&
        Same(Color, o.Color) && Same(Color2, o.Color2) && string.Equals(Text, o.Text, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is PaintCmd o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Op, Dst.X, Dst.Y, Text);

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}

/// <summary>
/// A run of commands drawn for one thing on screen (a sprite, a UI element, a health bar), under one
/// UI scaling, with the screen rectangle they can touch. Items are what the frame compares with the
/// last one: an item drawn the same way twice in a row may go into a cached layer.
/// </summary>
internal struct PaintItem
{
    public object Key;
    public int Part;
    public int First, Count;
    public float Tx, Ty, S;
    public float X0, Y0, X1, Y1;
    /// <summary>The summed area of its commands (what drawing it costs in fill), in virtual pixels.</summary>
    public float Area;
    /// <summary>False for what must be drawn as it comes (a hit flash changes shader and blend).</summary>
    public bool Cacheable;
    /// <summary>Only textured quads on the plain screen: a run of such items may be drawn as one <see cref="SpriteBatch"/>.</summary>
    public bool Quads;
}

/// <summary>
/// What the frame is made of. The renderers record their drawing here instead of calling raylib;
/// <see cref="FrameComposer"/> then draws it, keeping what did not change since the last frame in
/// cached layers. One window draws at a time, so the recording is shared like raylib's own state.
/// </summary>
internal static class Paint
{
    private static readonly List<PaintCmd> cmds = new(4096);
    private static readonly List<PaintItem> items = new(1024);
    private static PaintItem open;
    private static bool isOpen;
    private static float tx, ty, s = 1;
    private static readonly object Loose = new();

    public static List<PaintCmd> Commands => cmds;
    public static List<PaintItem> Items => items;

    /// <summary>The shader a hit flash is drawn with, or null to draw it additively.</summary>
    public static Shader? FlashShader { get; set; }

    /// <summary>What long runs of sprites are drawn with, or null to draw every sprite by itself.</summary>
    public static SpriteBatch? Batch { get; set; }

    public static void BeginFrame()
    {
        cmds.Clear();
        items.Clear();
        isOpen = false;
        tx = ty = 0;
        s = 1;
    }

    /// <summary>What follows belongs to this thing on screen (until the next item).</summary>
    public static void Item(object key) => Open(key, 0);

    /// <summary>
    /// What follows is drawn scaled by <paramref name="scale"/> and moved by (x, y) (the UI scale);
    /// (0, 0, 1) goes back to the plain screen. It continues the current item as a new part.
    /// </summary>
    public static void Transform(float x, float y, float scale)
    {
        object key = isOpen ? open.Key : Loose;
        int part = isOpen ? open.Part + 1 : items.Count;
        Close();
        tx = x; ty = y; s = scale;
        Open(key, part);
    }

    /// <summary>Ends the recording: the last item is closed.</summary>
    public static void EndFrame() => Close();

    private static void Open(object key, int part)
    {
        Close();
        open = new PaintItem { Key = key, Part = part, First = cmds.Count, Tx = tx, Ty = ty, S = s, X0 = float.MaxValue, Y0 = float.MaxValue, X1 = float.MinValue, Y1 = float.MinValue, Cacheable = true, Quads = tx == 0 && ty == 0 && s == 1 };
        isOpen = true;
    }

    private static void Close()
    {
        if (!isOpen) return;
        isOpen = false;
        open.Count = cmds.Count - open.First;
        if (open.Count > 0) items.Add(open);
    }

    private static void Add(in PaintCmd c, float x0, float y0, float x1, float y1)
    {
        if (!isOpen) Open(Loose, items.Count + 1_000_000);
        cmds.Add(c);
        if (c.Op != PaintOp.Texture) open.Quads = false;
        // a margin for filtering, antialiased edges and lines centred on the rectangle's border
        const float m = 3;
        open.X0 = MathF.Min(open.X0, (x0 - m) * s + tx);
        open.Y0 = MathF.Min(open.Y0, (y0 - m) * s + ty);
        open.X1 = MathF.Max(open.X1, (x1 + m) * s + tx);
        open.Y1 = MathF.Max(open.Y1, (y1 + m) * s + ty);
        open.Area += MathF.Max(0, x1 - x0) * MathF.Max(0, y1 - y0) * s * s;
    }

    private static void AddQuad(in PaintCmd c)
    {
        var d = c.Dst;
        if (c.A == 0)
        {
            Add(c, d.X - c.P.X, d.Y - c.P.Y, d.X - c.P.X + d.Width, d.Y - c.P.Y + d.Height);
            return;
        }
        // turned about the origin: whatever it covers lies within the farthest corner's reach
        float rx = MathF.Max(MathF.Abs(c.P.X), MathF.Abs(d.Width - c.P.X)), ry = MathF.Max(MathF.Abs(c.P.Y), MathF.Abs(d.Height - c.P.Y));
        float r = MathF.Sqrt(rx * rx + ry * ry);
        Add(c, d.X - r, d.Y - r, d.X + r, d.Y + r);
    }

    /// <param name="inner">The part of the source whose texels are all wholly opaque, if known.</param>
    public static void Texture(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float degrees, Color color, Rectangle inner = default)
        => AddQuad(new PaintCmd { Op = PaintOp.Texture, Tex = tex, Src = src, Dst = dst, P = origin, A = degrees, Color = color, Inner = inner });

    /// <summary>A sprite drawn flashing white (a hit).</summary>
    public static void Flash(Texture2D tex, Rectangle src, Rectangle dst, Vector2 origin, float degrees, Color color)
    {
        AddQuad(new PaintCmd { Op = PaintOp.Flash, Tex = tex, Src = src, Dst = dst, P = origin, A = degrees, Color = color });
        open.Cacheable = false;
    }

    public static void Rect(Rectangle r, Color color)
        => Add(new PaintCmd { Op = PaintOp.Rect, Dst = r, Color = color }, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public static void Gradient(int x, int y, int w, int h, Color top, Color bottom)
        => Add(new PaintCmd { Op = PaintOp.Gradient, Dst = new Rectangle(x, y, w, h), Color = top, Color2 = bottom }, x, y, x + w, y + h);

    /// <summary>A filled and/or outlined panel, rounded when <paramref name="roundness"/> is above 0 (see Draw2D.Panel).</summary>
    public static void Panel(Rectangle r, float roundness, Color fill, Color outline, float outlineWidth)
        => Add(new PaintCmd { Op = PaintOp.Panel, Dst = r, A = roundness, B = outlineWidth, Color = fill, Color2 = outline },
            r.X - outlineWidth, r.Y - outlineWidth, r.X + r.Width + outlineWidth, r.Y + r.Height + outlineWidth);

    public static void RectLines(Rectangle r, float width, Color color)
        => Add(new PaintCmd { Op = PaintOp.RectLines, Dst = r, A = width, Color = color }, r.X, r.Y, r.X + r.Width, r.Y + r.Height);

    public static void Circle(Vector2 centre, float radius, Color color)
        => Add(new PaintCmd { Op = PaintOp.Circle, P = centre, A = radius, Color = color }, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    public static void CircleLines(Vector2 centre, float radius, Color color)
        => Add(new PaintCmd { Op = PaintOp.CircleLines, P = centre, A = radius, Color = color }, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);

    public static void Ring(Vector2 centre, float inner, float outer, float fromDegrees, float toDegrees, int segments, Color color)
        => Add(new PaintCmd { Op = PaintOp.Ring, P = centre, A = inner, B = outer, C = fromDegrees, D = toDegrees, Src = new Rectangle(segments, 0, 0, 0), Color = color },
            centre.X - outer, centre.Y - outer, centre.X + outer, centre.Y + outer);

    public static void Radial(Rectangle dst, Texture2D tex, Rectangle src, float amount, Color color)
        => Add(new PaintCmd { Op = PaintOp.Radial, Dst = dst, Tex = tex, Src = src, A = amount, Color = color }, dst.X, dst.Y, dst.X + dst.Width, dst.Y + dst.Height);

    public static void Line(Vector2 a, Vector2 b, float width, Color color)
        => Add(new PaintCmd { Op = PaintOp.Line, P = a, Dst = new Rectangle(b.X, b.Y, 0, 0), A = width, Color = color },
            MathF.Min(a.X, b.X) - width, MathF.Min(a.Y, b.Y) - width, MathF.Max(a.X, b.X) + width, MathF.Max(a.Y, b.Y) + width);

    /// <param name="width">The line's measured width, for the rectangle it can touch.</param>
    public static void Text(Font font, string text, Vector2 at, float size, float spacing, Color color, float width)
    {
        // glyphs reach a little past the measured box (accents above, descenders and italics below)
        float pad = size * 0.35f;
        Add(new PaintCmd { Op = PaintOp.Text, Font = font, Text = text, P = at, A = size, B = spacing, Color = color },
            at.X - pad, at.Y - pad, at.X + width + pad, at.Y + size * 1.25f + pad);
    }

    /// <summary>Draws items [from, to) as recorded: each under its own scaling, restored to none at the end.</summary>
    public static void Replay(List<PaintCmd> commands, List<PaintItem> list, int from, int to)
    {
        float ctx = 0, cty = 0, cs = 1;
        for (int i = from; i < to; i++)
        {
            var it = list[i];
            if (Batch != null && it.Quads)
            {
                // the sprites that follow one another on the plain screen, as one batch when there are enough of them
                int end = i, quads = 0;
                for (; end < to && list[end].Quads; end++) quads += list[end].Count;
                if (quads >= SpriteBatch.MinQuads)
                {
                    if (cs != 1 || ctx != 0 || cty != 0) Rlgl.PopMatrix();
                    ctx = cty = 0;
                    cs = 1;
                    // an item's commands follow the last one's, so the run's quads are one stretch of the list
                    Batch.Draw(commands, it.First, list[end - 1].First + list[end - 1].Count);
                    i = end - 1;
                    continue;
                }
            }
            if (it.Tx != ctx || it.Ty != cty || it.S != cs)
            {
                if (cs != 1 || ctx != 0 || cty != 0) Rlgl.PopMatrix();
                ctx = it.Tx; cty = it.Ty; cs = it.S;
                if (cs != 1 || ctx != 0 || cty != 0)
                {
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(ctx, cty, 0);
                    Rlgl.Scalef(cs, cs, 1);
                }
            }
            for (int c = it.First; c < it.First + it.Count; c++) Draw(commands[c]);
        }
        if (cs != 1 || ctx != 0 || cty != 0) Rlgl.PopMatrix();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Draw(in PaintCmd c)
    {
        switch (c.Op)
        {
            case PaintOp.Texture:
                DrawStats.Use(c.Tex.Id);
                Raylib.DrawTexturePro(c.Tex, c.Src, c.Dst, c.P, c.A, c.Color);
                break;
            case PaintOp.Flash:
                DrawFlash(c);
                break;
            case PaintOp.Rect:
                DrawStats.Shapes();
                Raylib.DrawRectangleRec(c.Dst, c.Color);
                break;
            case PaintOp.Gradient:
                DrawStats.Shapes();
                Raylib.DrawRectangleGradientV((int)c.Dst.X, (int)c.Dst.Y, (int)c.Dst.Width, (int)c.Dst.Height, c.Color, c.Color2);
                break;
            case PaintOp.Panel:
                DrawStats.Shapes();
                if (c.Color.A > 0)
                {
                    if (c.A > 0) Raylib.DrawRectangleRounded(c.Dst, c.A, 10, c.Color);
                    else Raylib.DrawRectangleRec(c.Dst, c.Color);
                }
                if (c.Color2.A > 0)
                {
                    if (c.A > 0) Raylib.DrawRectangleRoundedLinesEx(c.Dst, c.A, 10, c.B, c.Color2);
                    else Raylib.DrawRectangleLinesEx(c.Dst, c.B, c.Color2);
                }
                break;
            case PaintOp.RectLines:
                DrawStats.Shapes();
                Raylib.DrawRectangleLinesEx(c.Dst, c.A, c.Color);
                break;
            case PaintOp.Circle:
                DrawStats.Shapes();
                Raylib.DrawCircleV(c.P, c.A, c.Color);
                break;
            case PaintOp.CircleLines:
                DrawStats.Use(0, DrawStats.Kind.Lines);
                Raylib.DrawCircleLinesV(c.P, c.A, c.Color);
                break;
            case PaintOp.Ring:
                DrawStats.Shapes();
                Raylib.DrawRing(c.P, c.A, c.B, c.C, c.D, (int)c.Src.X, c.Color);
                break;
            case PaintOp.Radial:
                Draw2D.RadialNow(c.Dst, c.Tex, c.Src, c.A, c.Color);
                break;
            case PaintOp.Line:
                DrawStats.Use(0, DrawStats.Kind.Triangles);
                Raylib.DrawLineEx(c.P, new Vector2(c.Dst.X, c.Dst.Y), c.A, c.Color);
                break;
            case PaintOp.Text:
                DrawStats.Use(c.Font.Texture.Id);
                Raylib.DrawTextEx(c.Font, c.Text!, c.P, c.A, c.B, c.Color);
                break;
        }
    }

    private static void DrawFlash(in PaintCmd c)
    {
        if (FlashShader is { } flash)
        {
            DrawStats.Flush();
            Raylib.BeginShaderMode(flash);
            DrawStats.Use(c.Tex.Id);
            Raylib.DrawTexturePro(c.Tex, c.Src, c.Dst, c.P, c.A, c.Color);
            Raylib.EndShaderMode();
            DrawStats.Flush();
            return;
        }
        DrawStats.Use(c.Tex.Id);
        Raylib.DrawTexturePro(c.Tex, c.Src, c.Dst, c.P, c.A, c.Color);
        DrawStats.Flush();
        Raylib.BeginBlendMode(BlendMode.Additive);
        DrawStats.Use(c.Tex.Id);
        Raylib.DrawTexturePro(c.Tex, c.Src, c.Dst, c.P, c.A, Color.White);
        Raylib.EndBlendMode();
        DrawStats.Flush();
    }
}
