using System.Runtime.InteropServices;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Finds an OpenGL function in the system's GL library, for the few calls raylib does not make for the
/// game (reading a texture level back, uploading one, handing the frame to the driver).
/// </summary>
internal static class GlLibrary
{
    /// <summary>The function's address, or 0 where the library or the function is not found.</summary>
    public static nint Resolve(string function)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, function, out var f))
                return f;
        }
        return 0;
    }
}
