using System.Runtime.InteropServices;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Hands what has been drawn so far to the graphics driver to start on (glFlush, part of OpenGL since
/// 1.0 and exported by every system GL library), without waiting for it. A software renderer queues
/// the drawing and only rasterises it on its worker threads once told to, or when the frame is
/// presented; told as soon as the frame is recorded, it rasterises while the game's end-of-frame work
/// (the walks, the objects destroyed) runs beside it.
/// </summary>
internal static unsafe class GlSubmit
{
    private static readonly delegate* unmanaged<void> flush = Resolve();

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var f))
                return (delegate* unmanaged<void>)f;
        }
        return null;
    }

    /// <summary>Starts the driver on the commands given so far; nothing when the GL library is not found.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }
}
