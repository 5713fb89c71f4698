using System.Numerics;

namespace Palisade.Desktop.Window;

/// <summary>
/// How the 1280x720 virtual screen sits in the window: scaled uniformly to fit, centred, with bars on
/// the sides that do not match the aspect.
/// </summary>
internal readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY)
{
    public const float VirtualWidth = 1280;
    public const float VirtualHeight = 720;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float scale = MathF.Min(windowWidth / VirtualWidth, windowHeight / VirtualHeight);
        if (!(scale > 0)) scale = 1;
        return new Letterbox(scale, MathF.Floor((windowWidth - VirtualWidth * scale) / 2), MathF.Floor((windowHeight - VirtualHeight * scale) / 2));
    }

    public Vector2 ToVirtual(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public int PixelWidth => Math.Max(1, (int)MathF.Round(VirtualWidth * Scale));
    public int PixelHeight => Math.Max(1, (int)MathF.Round(VirtualHeight * Scale));
}
