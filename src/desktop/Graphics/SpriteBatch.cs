using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Draws a long run of sprites (a crowd: thousands of limbs over one another) so that the pixels hidden
/// behind a nearer sprite are skipped instead of filled once per sprite over them. Under a software
/// renderer the melee's cost is its fill: the 5,000 quads of a 300-a-side battle cover their part of
/// the screen a dozen times over, and every layer samples the atlas and blends.
/// <para>
/// Each sprite gets a depth, a later one nearer. First, nearest first, every sprite's wholly opaque
/// middle (a rectangle of its texels that are all opaque, far enough inside that filtering at its size
/// reads nothing else) is drawn, writing its depth: an opaque pixel replaces whatever was beneath, so
/// the nearest of them is the pixel's colour in any order, and the renderer skips the pixels a nearer
/// one already holds before it samples anything. Then every sprite whole, in drawing order, blended,
/// only where it is nearer than the opaque middle drawn there: over the nearest middle come exactly the
/// sprites drawn after it, in their order, as when every sprite is drawn in turn. Nothing is discarded
/// in a shader, so the renderer can test the depth before it shades. The corners are worked out as
/// raylib's DrawTexturePro works them out, so the quads land on the same pixels.
/// </para>
/// </summary>
internal sealed unsafe class SpriteBatch : IDisposable
{
    /// <summary>Sprites in one pass over the buffers: with their middles, 16-bit indices reach 65,536 corners.</summary>
    public const int MaxQuads = 8192;

    /// <summary>Fewer sprites than this in a row are drawn one by one: the depth clear and the second pass are not worth it.</summary>
    public const int MinQuads = 48;

    private const string Vertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        uniform mat4 mvp;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp*vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord)*fragColor;
        }
        """;

    // GL's names for what raylib has no call of its own for
    private const uint GlDepthBufferBit = 0x100, GlLess = 0x0201, GlLequal = 0x0203;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    [StructLayout(LayoutKind.Sequential)]
    private struct Corner
    {
        public float X, Y, Z, U, V;
        public uint Rgba;
    }

    private static readonly delegate* unmanaged<uint, void> glClear = (delegate* unmanaged<uint, void>)GlLibrary.Resolve("glClear");
    private static readonly delegate* unmanaged<uint, void> glDepthFunc = (delegate* unmanaged<uint, void>)GlLibrary.Resolve("glDepthFunc");

    private readonly Shader shader;
    private readonly int mvpAt;
    private readonly uint vao, vbo, ebo;
    // the sprites from the start, their opaque middles after them, nearest first
    private readonly Corner[] corners = new Corner[MaxQuads * 2 * 4];
    private readonly List<(uint texture, int start, int end)> wholes = new(), middles = new();

    private SpriteBatch(Shader shader)
    {
        this.shader = shader;
        mvpAt = Raylib.GetShaderLocation(shader, "mvp");
        // the two triangles of each quad, as raylib's batch makes them
        var indices = new ushort[MaxQuads * 2 * 6];
        for (int q = 0; q < MaxQuads * 2; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Corner* c = corners) vbo = Rlgl.LoadVertexBuffer(c, corners.Length * sizeof(Corner), true);
        int stride = sizeof(Corner);
        Attribute(ShaderLocationIndex.VertexPosition, 3, GlFloat, false, stride, 0);
        Attribute(ShaderLocationIndex.VertexTexcoord01, 2, GlFloat, false, stride, 12);
        Attribute(ShaderLocationIndex.VertexColor, 4, GlUnsignedByte, true, stride, 20);
        fixed (ushort* i = indices) ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    private void Attribute(ShaderLocationIndex what, int size, int type, bool normalized, int stride, int offset)
    {
        uint at = (uint)shader.Locs[(int)what];
        Rlgl.SetVertexAttribute(at, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(at);
    }

    /// <summary>A batch, or null where the driver lacks what it needs (the sprites are then drawn one by one).</summary>
    public static SpriteBatch? TryCreate()
    {
        if (glClear == null || glDepthFunc == null) return null;
        var s = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        bool loaded = Raylib.IsShaderValid(s) && s.Id != Rlgl.GetShaderIdDefault();
        var inputs = new[] { ShaderLocationIndex.VertexPosition, ShaderLocationIndex.VertexTexcoord01, ShaderLocationIndex.VertexColor };
        if (loaded && Array.TrueForAll(inputs, l => s.Locs[(int)l] >= 0)) return new SpriteBatch(s);
        if (loaded) Raylib.UnloadShader(s);
        return null;
    }

    /// <summary>Draws the textured quads <paramref name="commands"/>[from, to) as they would be drawn one after another.</summary>
    public void Draw(List<PaintCmd> commands, int from, int to)
    {
        for (int start = from; start < to;)
        {
            int end = Math.Min(to, start + MaxQuads);
            DrawChunk(commands, start, end);
            start = end;
        }
    }

    private void DrawChunk(List<PaintCmd> commands, int from, int to)
    {
        wholes.Clear();
        middles.Clear();
        int n = 0;
        float depthStep = 1f / (to - from + 1);
        for (int i = from; i < to; i++)
        {
            var c = commands[i];
            if (c.Tex.Id == 0) continue;
            // nearer as it comes later: drawn at depth -z
            Place(corners.AsSpan(n * 4, 4), c, -(1f - (n + 1) * depthStep));
            Add(wholes, c.Tex.Id, n);
            n++;
        }
        if (n == 0) return;
        // the target's pixels to a unit of the quads (the camera's zoom: the screen's scale, a window's
        // size); a smaller picture reads smaller levels, whose texels reach farther, so the middles shrink.
        // A larger one keeps the margins of the plain screen
        var view = Rlgl.GetMatrixModelview();
        float zoom = MathF.Min(1, MathF.Sqrt(view.M11 * view.M11 + view.M12 * view.M12));
        int m = n;
        for (int i = to - 1; i >= from; i--)
        {
            var c = commands[i];
            if (c.Tex.Id == 0) continue;
            var whole = corners.AsSpan((--n) * 4, 4);
            if (Middle(corners.AsSpan(m * 4, 4), whole, c, zoom)) Add(middles, c.Tex.Id, m++);
        }
        n = wholes[^1].end;

        Rlgl.DrawRenderBatchActive();
        DrawStats.Flush();
        var mvp = Raymath.MatrixMultiply(view, Rlgl.GetMatrixProjection());
        fixed (Corner* c = corners) Rlgl.UpdateVertexBuffer(vbo, c, m * 4 * sizeof(Corner), 0);
        Rlgl.EnableVertexArray(vao);
        Rlgl.EnableShader(shader.Id);
        Rlgl.SetUniformMatrix(mvpAt, mvp);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableDepthMask();
        glClear(GlDepthBufferBit);
        Rlgl.EnableDepthTest();
        glDepthFunc(GlLess);
        Pass(middles);
        Rlgl.DisableDepthMask();
        Pass(wholes);
        Rlgl.EnableDepthMask();
        glDepthFunc(GlLequal);
        Rlgl.DisableDepthTest();
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static void Add(List<(uint texture, int start, int end)> runs, uint texture, int quad)
    {
        if (runs.Count > 0 && runs[^1].texture == texture && runs[^1].end == quad) runs[^1] = (texture, runs[^1].start, quad + 1);
        else runs.Add((texture, quad, quad + 1));
    }

    private static void Pass(List<(uint texture, int start, int end)> runs)
    {
        foreach (var (texture, start, end) in runs)
        {
            Rlgl.EnableTexture(texture);
            Rlgl.DrawVertexArrayElements(start * 6, (end - start) * 6, null);
            DrawStats.Use(texture);
            DrawStats.Flush();
        }
    }

    /// <summary>
    /// The quad over the sprite's wholly opaque middle, kept in from the middle's edge by as far as the
    /// filtering reaches at the size the sprite is drawn (a smaller level's texel is the mean of a block
    /// of texels); false when none is left, or the sprite is tinted see-through.
    /// </summary>
    private static bool Middle(Span<Corner> into, ReadOnlySpan<Corner> whole, in PaintCmd c, float zoom)
    {
        var inner = c.Inner;
        if (inner.Width <= 0 || inner.Height <= 0 || c.Color.A != 255) return false;
        float srcW = MathF.Abs(c.Src.Width), srcH = MathF.Abs(c.Src.Height);
        float dstW = MathF.Abs(c.Dst.Width), dstH = MathF.Abs(c.Dst.Height);
        if (srcW <= 0 || srcH <= 0 || dstW <= 0 || dstH <= 0) return false;
        // texels a pixel spans: trilinear filtering reads the level of that scale and the next one
        // (a quarter more for the driver's estimate of the level), and a bilinear read at level L reaches
        // texels of the first level up to 1.5 of its own texels (2^L each) from the point
        float spans = MathF.Max(srcW / dstW, srcH / dstH) / zoom;
        if (!float.IsFinite(spans)) return false;
        int level = Math.Max(0, (int)MathF.Floor(MathF.Log2(MathF.Max(spans, 1e-3f)) + 0.25f)) + 1;
        if (level > 12) return false;
        float margin = 1.5f * (1 << level) + 1;
        float x0 = inner.X + margin, x1 = inner.X + inner.Width - margin, y0 = inner.Y + margin, y1 = inner.Y + inner.Height - margin;
        if (x1 <= x0 || y1 <= y0) return false;

        // where in the sprite those texels are, as shares of its width and height from its top-left corner
        float sx = c.Src.X, sy = c.Src.Y;
        float left = c.Src.Width < 0 ? sx + srcW : sx, across = c.Src.Width < 0 ? -srcW : srcW;
        float top = c.Src.Height < 0 ? sy + srcH : sy, down = c.Src.Height < 0 ? -srcH : srcH;
        float s0 = (x0 - left) / across, s1 = (x1 - left) / across, t0 = (y0 - top) / down, t1 = (y1 - top) / down;
        var tl = whole[0];
        var bl = whole[1];
        var tr = whole[3];
        float tw = c.Tex.Width, th = c.Tex.Height;
        into[0] = At(tl, tr, bl, s0, t0, x0 / tw, y0 / th);
        into[1] = At(tl, tr, bl, s0, t1, x0 / tw, y1 / th);
        into[2] = At(tl, tr, bl, s1, t1, x1 / tw, y1 / th);
        into[3] = At(tl, tr, bl, s1, t0, x1 / tw, y0 / th);
        return true;
    }

    /// <summary>The point at shares (s, t) of the sprite's width and height from its top-left corner, with its own texture place.</summary>
    private static Corner At(in Corner tl, in Corner tr, in Corner bl, float s, float t, float u, float v) => new()
    {
        X = tl.X + s * (tr.X - tl.X) + t * (bl.X - tl.X),
        Y = tl.Y + s * (tr.Y - tl.Y) + t * (bl.Y - tl.Y),
        Z = tl.Z,
        U = u,
        V = v,
        Rgba = tl.Rgba,
    };

    /// <summary>The quad's four corners, top-left, bottom-left, bottom-right, top-right, as DrawTexturePro places them.</summary>
    private static void Place(Span<Corner> into, in PaintCmd c, float z)
    {
        var source = c.Src;
        var dest = c.Dst;
        var origin = c.P;
        float width = c.Tex.Width, height = c.Tex.Height;
        bool flipX = false;
        if (source.Width < 0) { flipX = true; source.Width *= -1; }
        if (source.Height < 0) source.Y -= source.Height;
        if (dest.Width < 0) dest.Width *= -1;
        if (dest.Height < 0) dest.Height *= -1;

        Vector2 topLeft, topRight, bottomLeft, bottomRight;
        if (c.A == 0)
        {
            float x = dest.X - origin.X, y = dest.Y - origin.Y;
            topLeft = new Vector2(x, y);
            topRight = new Vector2(x + dest.Width, y);
            bottomLeft = new Vector2(x, y + dest.Height);
            bottomRight = new Vector2(x + dest.Width, y + dest.Height);
        }
        else
        {
            float sin = MathF.Sin(c.A * (MathF.PI / 180f)), cos = MathF.Cos(c.A * (MathF.PI / 180f));
            float x = dest.X, y = dest.Y, dx = -origin.X, dy = -origin.Y;
            topLeft = new Vector2(x + dx * cos - dy * sin, y + dx * sin + dy * cos);
            topRight = new Vector2(x + (dx + dest.Width) * cos - dy * sin, y + (dx + dest.Width) * sin + dy * cos);
            bottomLeft = new Vector2(x + dx * cos - (dy + dest.Height) * sin, y + dx * sin + (dy + dest.Height) * cos);
            bottomRight = new Vector2(x + (dx + dest.Width) * cos - (dy + dest.Height) * sin, y + (dx + dest.Width) * sin + (dy + dest.Height) * cos);
        }

        float left = source.X / width, right = (source.X + source.Width) / width;
        float top = source.Y / height, bottom = (source.Y + source.Height) / height;
        if (flipX) (left, right) = (right, left);
        uint rgba = c.Color.R | (uint)c.Color.G << 8 | (uint)c.Color.B << 16 | (uint)c.Color.A << 24;
        into[0] = new Corner { X = topLeft.X, Y = topLeft.Y, Z = z, U = left, V = top, Rgba = rgba };
        into[1] = new Corner { X = bottomLeft.X, Y = bottomLeft.Y, Z = z, U = left, V = bottom, Rgba = rgba };
        into[2] = new Corner { X = bottomRight.X, Y = bottomRight.Y, Z = z, U = right, V = bottom, Rgba = rgba };
        into[3] = new Corner { X = topRight.X, Y = topRight.Y, Z = z, U = right, V = top, Rgba = rgba };
    }

    public void Dispose()
    {
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vbo);
        Rlgl.UnloadVertexBuffer(ebo);
        Raylib.UnloadShader(shader);
    }
}
