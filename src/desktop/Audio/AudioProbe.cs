namespace Palisade.Desktop.Audio;

/// <summary>
/// Whether a sound device could plausibly exist. On Linux without a sound card or a sound server,
/// opening the device only fills the terminal with driver complaints before it fails, so we skip it.
/// </summary>
internal static class AudioProbe
{
    public static bool Worthwhile(Func<string, string?> env, Func<string, bool> exists)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(env("PULSE_SERVER"))) return true;
        var runtime = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return exists("/dev/snd");
    }
}
