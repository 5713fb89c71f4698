using System.Runtime.InteropServices;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Reads a level of a texture back from the graphics driver (glGetTexImage, part of OpenGL since 1.1
/// and exported by every system GL library). raylib reads back only the first level, and the mipmaps
/// the driver makes are what the sprites are drawn with, so they are read as the driver made them.
/// </summary>
internal static unsafe class GlTextureReader
{
    private const uint GlTexture2D = 0x0DE1, GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    private static readonly delegate* unmanaged<uint, int, uint, uint, void*, void> getTexImage = Resolve();

    private static delegate* unmanaged<uint, int, uint, uint, void*, void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetTexImage", out var f))
                return (delegate* unmanaged<uint, int, uint, uint, void*, void>)f;
        }
        return null;
    }

    public static bool Available => getTexImage != null;

    /// <summary>Level <paramref name="level"/> of a texture, its rows top first as they were given, in the given GL format (RGBA unless told).</summary>
    public static void Read(uint texture, int level, Span<byte> into, uint format = GlRgba)
    {
        if (getTexImage == null) throw new InvalidOperationException("no glGetTexImage");
        Rlgl.EnableTexture(texture);
        fixed (byte* p = into) getTexImage(GlTexture2D, level, format, GlUnsignedByte, p);
        Rlgl.DisableTexture();
    }
}
