namespace Palisade.Desktop.Graphics;

/// <summary>
/// Counts what one frame costs the GPU in raylib's terms: its batch becomes a new draw call whenever the
/// texture or the primitive kind changes, and at every flush (a shader or blend mode, the end of a
/// render target). Counted at our own drawing calls, so it is what we asked for, not a driver trace;
/// the batch's own overflow flushes (more than 8192 quads between two of ours) are not seen.
/// </summary>
internal static class DrawStats
{
    public enum Kind { Quads, Triangles, Lines }

    /// <summary>The texture shapes are drawn with: raylib's own white pixel until the atlas points them at its page.</summary>
    public static uint ShapesTexture { get; set; } = 1;

    private static uint texture;
    private static Kind kind;
    private static bool open;

    public static int DrawCalls { get; private set; }
    public static int Sprites { get; private set; }

    public static void BeginFrame()
    {
        DrawCalls = 0;
        Sprites = 0;
        open = false;
    }

    /// <param name="textureId">0 for a primitive that keeps whatever texture the batch has.</param>
    public static void Use(uint textureId, Kind k = Kind.Quads)
    {
        if (open && k == kind && (textureId == 0 || textureId == texture)) return;
        DrawCalls++;
        open = true;
        kind = k;
        if (textureId != 0) texture = textureId;
    }

    public static void Shapes() => Use(ShapesTexture);

    public static void Sprite() => Sprites++;

    /// <summary>The batch was drawn: whatever comes next starts a new call.</summary>
    public static void Flush() => open = false;
}
