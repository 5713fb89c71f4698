using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Reads a level of a texture back from the graphics driver (glGetTexImage, part of OpenGL since 1.1
/// and exported by every system GL library). raylib reads back only the first level, and the mipmaps
/// the driver makes are what the sprites are drawn with, so they are read as the driver made them.
/// Also gives a texture a level from memory of its own (glTexImage2D, as raylib uploads each level),
/// for levels that are kept apart from the first rather than in one block with it.
/// </summary>
internal static unsafe class GlTextureReader
{
    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlRgba8 = 0x8058, GlRg = 0x8227, GlRg8 = 0x822B, GlUnsignedByte = 0x1401, GlUnpackAlignment = 0x0CF5;
    private static readonly delegate* unmanaged<uint, int, uint, uint, void*, void> getTexImage = (delegate* unmanaged<uint, int, uint, uint, void*, void>)GlLibrary.Resolve("glGetTexImage");
    private static readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> texImage2D =
        (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)GlLibrary.Resolve("glTexImage2D");
    private static readonly delegate* unmanaged<uint, int, void> pixelStore = (delegate* unmanaged<uint, int, void>)GlLibrary.Resolve("glPixelStorei");

    public static bool Available => getTexImage != null;

    /// <summary>Whether <see cref="WriteLevel"/> can be used.</summary>
    public static bool CanWrite => texImage2D != null && pixelStore != null;

    /// <summary>
    /// Level <paramref name="level"/> of a texture, as raylib uploads each of its levels: RGBA (8 bits a
    /// channel), or grey and alpha kept as red and green (<paramref name="grayAlpha"/>, as raylib keeps
    /// them on OpenGL 3.3 and later), rows one after another with no padding.
    /// </summary>
    public static void WriteLevel(uint texture, int level, int width, int height, ReadOnlySpan<byte> pixels, bool grayAlpha = false)
    {
        if (!CanWrite) throw new InvalidOperationException("no glTexImage2D");
        if (pixels.Length != width * height * (grayAlpha ? 2 : 4)) throw new ArgumentException("not one level's pixels", nameof(pixels));
        Rlgl.EnableTexture(texture);
        pixelStore(GlUnpackAlignment, 1);
        fixed (byte* p = pixels)
            texImage2D(GlTexture2D, level, (int)(grayAlpha ? GlRg8 : GlRgba8), width, height, 0, grayAlpha ? GlRg : GlRgba, GlUnsignedByte, p);
        Rlgl.DisableTexture();
    }

    /// <summary>
    /// Levels 1 and on of a texture whose first level is uploaded already, from one block holding them
    /// one after another (as the caches keep them), each level going up from where it lies in it.
    /// </summary>
    public static void WriteSmallerLevels(ref Texture2D texture, int width, int height, int levels, ReadOnlySpan<byte> smaller, bool grayAlpha = false)
    {
        int bytesPerPixel = grayAlpha ? 2 : 4, at = 0;
        for (int i = 1; i < levels; i++)
        {
            int w = Math.Max(1, width >> i), h = Math.Max(1, height >> i);
            WriteLevel(texture.Id, i, w, h, smaller.Slice(at, w * h * bytesPerPixel), grayAlpha);
            at += w * h * bytesPerPixel;
        }
        texture.Mipmaps = levels;
    }

    /// <summary>Level <paramref name="level"/> of a texture, its rows top first as they were given, in the given GL format (RGBA unless told).</summary>
    public static void Read(uint texture, int level, Span<byte> into, uint format = GlRgba)
    {
        if (getTexImage == null) throw new InvalidOperationException("no glGetTexImage");
        Rlgl.EnableTexture(texture);
        fixed (byte* p = into) getTexImage(GlTexture2D, level, format, GlUnsignedByte, p);
        Rlgl.DisableTexture();
    }
}
