using System.Runtime.InteropServices;

namespace Palisade.Desktop.Window;

/// <summary>
/// Loads Mesa's graphics driver on a worker while the window thread is still connecting to the display:
/// the driver (one file under every driver name, with the shader compiler it links) takes some 15–20 ms
/// to load, and the window's creation would otherwise load it on the window thread. Where it is not
/// found nothing happens; where the display uses another driver the file is only mapped and left unused.
/// </summary>
internal static class GlDriverPreload
{
    private static readonly string[] Folders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        var thread = new Thread(Load) { IsBackground = true, Name = "driver preload" };
        thread.Start();
    }

    private static void Load()
    {
        foreach (var folder in Folders)
        {
            var file = Path.Combine(folder, "swrast_dri.so");
            if (!File.Exists(file)) continue;
            // kept loaded: the window's own load of the same file then finds it in place
            NativeLibrary.TryLoad(file, out _);
            return;
        }
    }
}
