/*
 * Holds an immutable colour value; changing or blending one returns a new value, and float
 * channels pass through one rounding, clamping conversion.
 */
namespace Palisade.Runtime.Presentation;

/// <summary>A colour as four 8-bit channels.</summary>
public readonly record struct Color4(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color4 White = new(255, 255, 255);
    public static readonly Color4 Black = new(0, 0, 0);
    public static readonly Color4 Clear = new(0, 0, 0, 0);

    /// <summary>Channels given as floats from 0 to 1.</summary>
    public static Color4 FromFloats(float r, float g, float b, float a = 1)
        => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 128 and 1.2 gives 255 instead of wrapping.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public float Alpha => A / 255f;
    public Color4 WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Casts keep the low eight bits of each shift, so 0xFF8000 gives 255, 128, 0.
    /// </summary>
    public static Color4 Hex(uint rgb, byte a = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, a);

    public Color4 Lerp(Color4 to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // The cast drops the fraction: 0 to 255 at 0.5 gives 127.
        return new((byte)(R + (to.R - R) * t), (byte)(G + (to.G - G) * t), (byte)(B + (to.B - B) * t), (byte)(A + (to.A - A) * t));
    }
}
