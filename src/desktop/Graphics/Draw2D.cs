/*
 * Turns colours, panels, placeholder frames and clock wipes into drawing calls. The colour helpers
 * return new values and keep no state, and the panel, frame and wipe entry points settle their
 * edge cases before handing over to Paint. RadialNow instead sends its vertices straight to Rlgl
 * and reports its texture to DrawStats first, so it relies on its caller for an amount strictly
 * between 0 and 1.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Palisade.Desktop.Graphics;

/// <summary>Drawing helpers shared by the world, the UI and the ad overlay, all in virtual-screen pixels.</summary>
internal static class Draw2D
{
    public static Color C(Color4 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clamped before the cast because a byte cannot hold more than 255: 200 at k = 2 gives 255.
    /// Alpha is kept.
    /// </summary>
    public static Color4 Scale(Color4 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    public static Color4 Brighten(Color4 c, float t) => c.Lerp(new Color4(255, 255, 255, c.A), t);

    public static Color4 Grey(Color4 c)
    {
        // The weights add up to 100, so the result always fits a byte; pure red gives 7650 / 100 =
        // 76.
        byte l = (byte)((c.R * 30 + c.G * 59 + c.B * 11) / 100);
        return new Color4(l, l, l, c.A).Lerp(c, 0.25f);
    }

    public static Color4 Alpha(Color4 c, float k) => c with { A = (byte)Math.Clamp(c.A * k, 0, 255) };

    public static void Panel(Rectangle r, Color4 fill, float radius, Color4 outline, float outlineWidth = 2)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (fill.A == 0 && outline.A == 0) return;
        // Converts a pixel radius to a fraction of half the shorter side: radius 10 on a 100x40
        // panel gives 20 / 40 = 0.5.
        float roundness = radius > 0 ? Math.Clamp(2 * radius / MathF.Min(r.Width, r.Height), 0, 1) : 0;
        Paint.Panel(r, roundness, C(fill), C(outline), outline.A > 0 ? outlineWidth : 0);
    }

    /// <summary>The visible magenta frame of a sprite id that no recipe defines.</summary>
    public static void Missing(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var m = new Color(255, 0, 255, 255);
        Paint.Line(a, b, 2, m); Paint.Line(b, c, 2, m); Paint.Line(c, d, 2, m); Paint.Line(d, a, 2, m);
        Paint.Line(a, c, 1, m);
    }

    public static void Missing(Rectangle r)
        => Missing(new(r.X, r.Y), new(r.X + r.Width, r.Y), new(r.X + r.Width, r.Y + r.Height), new(r.X, r.Y + r.Height));

    /// <summary>
    /// A clock wipe from twelve o'clock, clockwise, over a rectangle, textured with a region of a texture
    /// (the atlas's white block for a plain panel).
    /// </summary>
    public static void Radial(Rectangle dst, Texture2D tex, Rectangle src, float amount, Color4 color)
    {
        amount = Math.Clamp(amount, 0, 1);
        if (amount <= 0) return;
        if (amount >= 1) { Paint.Texture(tex, src, dst, Vector2.Zero, 0, C(color)); return; }
        Paint.Radial(dst, tex, src, amount, C(color));
    }

    public static void RadialNow(Rectangle dst, Texture2D tex, Rectangle src, float amount, Color color)
    {
        DrawStats.Use(tex.Id);
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = 0;
        var centre = new Vector2(dst.X + dst.Width / 2, dst.Y + dst.Height / 2);
        poly[n++] = new Vector2(centre.X, dst.Y);
        // the wipe passes the rectangle's corners at these fractions of a turn (in its own aspect)
        float ax = dst.Width / 2, ay = dst.Height / 2;
        float cornerA = MathF.Atan2(ax, ay) / (2 * MathF.PI);
        Span<float> cornerAt = stackalloc float[] { cornerA, 0.5f - cornerA, 0.5f + cornerA, 1 - cornerA };
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(dst.X + dst.Width, dst.Y), new(dst.X + dst.Width, dst.Y + dst.Height), new(dst.X, dst.Y + dst.Height), new(dst.X, dst.Y),
        };
        // Only corners already passed join the outline. In a square they lie at 0.125, 0.375,
        // 0.625 and 0.875, so 0.3 adds just the top right one. At most six points are used of the
        // eight.
        for (int i = 0; i < 4 && cornerAt[i] < amount; i++) poly[n++] = corners[i];
        float ang = amount * 2 * MathF.PI;
        var dir = new Vector2(MathF.Sin(ang), -MathF.Cos(ang));
        // Distance from the centre to the nearer edge line along the wipe's hand; an axis the hand
        // barely moves along is left out to avoid dividing by zero.
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-6f ? ax / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-6f ? ay / MathF.Abs(dir.Y) : float.MaxValue);
        poly[n++] = centre + dir * t;

        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(centre, dst, src, tex);
            Vertex(poly[i + 1], dst, src, tex);
            Vertex(poly[i], dst, src, tex);
            // Repeating the last point makes each triangle a quad, matching the Quads kind counted
            // above.
            Vertex(poly[i], dst, src, tex);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, Rectangle dst, Rectangle src, Texture2D tex)
    {
        // Position within dst becomes the same fraction of src, then of the whole texture.
        float u = (src.X + (p.X - dst.X) / dst.Width * src.Width) / tex.Width;
        float v = (src.Y + (p.Y - dst.Y) / dst.Height * src.Height) / tex.Height;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
