using System.Numerics;

namespace Palisade.Desktop.Window;

/// <summary>
/// How the virtual screen sits in the window: 1280 wide, 720 high, or up to 800 high where the window is
/// taller than 16:9 (a 16:10 screen), so the extra height is used rather than barred; scaled uniformly to
/// fit, centred, with bars on the sides that still do not match.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, float Height = Letterbox.VirtualHeight)
{
    public const float VirtualWidth = 1280;
    /// <summary>The height every layout is made for.</summary>
    public const float VirtualHeight = 720;
    /// <summary>The tallest the virtual screen grows (16:10).</summary>
    public const float TallestHeight = 800;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float height = windowWidth > 0 && windowHeight > 0
            ? Math.Clamp(MathF.Round(VirtualWidth * windowHeight / windowWidth), VirtualHeight, TallestHeight) : VirtualHeight;
        float scale = MathF.Min(windowWidth / VirtualWidth, windowHeight / height);
        if (!(scale > 0)) scale = 1;
        return new Letterbox(scale, MathF.Floor((windowWidth - VirtualWidth * scale) / 2), MathF.Floor((windowHeight - height * scale) / 2), height);
    }

    /// <summary>The height beyond the layouts' 720 (0 on a 16:9 screen).</summary>
    public float Extra => Height - VirtualHeight;

    public Vector2 ToVirtual(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public int PixelWidth => Math.Max(1, (int)MathF.Round(VirtualWidth * Scale));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(Height * Scale));

    /// <summary>
    /// How far down a taller screen moves an element of a screen-wide layout, by the band it sits in (as the
    /// UI scale bands them): the bottom band goes to the new bottom with its margins, the middle one moves
    /// half as far and stays centred, the top stays. Nothing is stretched; an element that covers the
    /// screen stays and is drawn down to the new bottom instead.
    /// </summary>
    public static float Drop(float y, float h, float extra)
    {
        if (extra <= 0 || UiScaleLayout.CoversScreen(Letterbox.VirtualWidth, h)) return 0;
        return UiScaleLayout.Band(y, h) switch { 0 => 0, 1 => extra / 2, _ => extra };
    }
}
