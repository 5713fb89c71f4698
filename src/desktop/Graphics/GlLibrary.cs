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

    private const uint Vendor = 0x1F00, Renderer = 0x1F01, Version = 0x1F02;

    /// <summary>The driver's vendor, renderer and version, as a bug report wants them; call with the window's context current.</summary>
    public static unsafe string Describe()
    {
        var getString = (delegate* unmanaged<uint, byte*>)Resolve("glGetString");
        if (getString == null) return "unknown (no glGetString)";
        string Read(uint name) => Marshal.PtrToStringUTF8((nint)getString(name)) ?? "?";
        return $"vendor {Read(Vendor)}, renderer {Read(Renderer)}, version {Read(Version)}";
    }
}
