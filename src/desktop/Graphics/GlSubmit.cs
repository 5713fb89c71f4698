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
    private static readonly delegate* unmanaged<void> flush = (delegate* unmanaged<void>)GlLibrary.Resolve("glFlush");

    /// <summary>Starts the driver on the commands given so far; nothing when the GL library is not found.</summary>
    public static void Flush()
    {
        if (flush != null) flush();
    }
}
