using System.Globalization;
using System.Numerics;

namespace Palisade.Desktop.Window;

/// <summary>
/// The window on a high-density screen. On Windows and Linux a window is measured in the screen's own
/// pixels, so at 150 or 200% a window of the virtual 1280x720 looks small and the game opens it larger
/// itself, by the monitor's scale, as far as the monitor holds it; the virtual screen is then drawn at
/// that many pixels, so text stays sharp. On macOS the system measures windows in points and gives a
/// framebuffer of more pixels (raylib's high-DPI flag asks for it): the window keeps its size in points
/// and the virtual screen is drawn at the framebuffer's pixels instead of being stretched up to them.
/// </summary>
internal static class DisplayScale
{
    /// <summary>Stands for the monitor's scale (1 to 4) where the system reports none, as under a virtual screen.</summary>
    public const string OverrideVariable = "PALISADE_DISPLAY_SCALE";
    public const float MaxScale = 4;
    // What a first window leaves of the monitor for the title bar, the task bar and a margin.
    private const float WidthShare = 0.9f, HeightShare = 0.85f;

    /// <summary>Whether the system measures windows in points larger than pixels (macOS).</summary>
    public static bool SystemScalesWindows => OperatingSystem.IsMacOS();

    /// <summary>
    /// The monitor's scale: the override when it is a number from 1 to <see cref="MaxScale"/>, else what the
    /// system reports (kept to that range), else 1.
    /// </summary>
    public static float Read(string? overrideText, Vector2 reported)
    {
        if (overrideText != null && float.TryParse(overrideText, NumberStyles.Float, CultureInfo.InvariantCulture, out var o) && o is >= 1 and <= MaxScale)
            return o;
        float r = MathF.Max(reported.X, reported.Y);
        return float.IsFinite(r) && r > 1 ? MathF.Min(r, MaxScale) : 1;
    }

    /// <summary>
    /// The first window's size for a monitor of this size (in window units) and scale, or null to keep the
    /// virtual screen's own size: at scale 1, and when the monitor's size is not known. Scaled, it keeps the
    /// virtual screen's shape, fits within the monitor with room around it, and is never smaller than the
    /// virtual screen (a window that already filled such a screen before stays as it was).
    /// </summary>
    public static (int width, int height)? FirstWindow(float scale, int monitorWidth, int monitorHeight)
    {
        if (!(scale > 1) || monitorWidth <= 0 || monitorHeight <= 0) return null;
        float fit = MathF.Min(monitorWidth * WidthShare / Letterbox.VirtualWidth, monitorHeight * HeightShare / Letterbox.VirtualHeight);
        float s = MathF.Min(scale, fit);
        if (s <= 1) return null;
        return ((int)MathF.Round(Letterbox.VirtualWidth * s), (int)MathF.Round(Letterbox.VirtualHeight * s));
    }
}
