using System.Numerics;
using Palisade.Desktop.Window;

namespace Palisade.Desktop.Tests;

/// <summary>
/// How big the first window opens on a high-density screen, and how the monitor's scale is read. A real
/// 150-200% screen cannot be had here; the rule is tested on the figures such screens report.
/// </summary>
public class DisplayScaleTests
{
    public static readonly TheoryData<string, float, int, int, int, int> Monitors = new()
    {
        // why, scale, monitor, expected window (0 x 0: the virtual screen's own size, as before)
        { "a 4K screen at 200%", 2f, 3840, 2160, 2560, 1440 },
        { "a 1440p screen at 150%", 1.5f, 2560, 1440, 1920, 1080 },
        { "a 4K screen at 150%", 1.5f, 3840, 2160, 1920, 1080 },
        { "a 4K screen at 175%", 1.75f, 3840, 2160, 2240, 1260 },
        // the scaled window would not fit with room for the title and task bars: as large as fits
        { "a 1080p laptop at 150%", 1.5f, 1920, 1080, 1632, 918 },
        { "a 1440p screen at 200%", 2f, 2560, 1440, 2176, 1224 },
        // never smaller than before, where the monitor is too small to grow into
        { "a 768-line laptop at 125%", 1.25f, 1366, 768, 0, 0 },
        { "an ordinary screen at 100%", 1f, 1920, 1080, 0, 0 },
        { "a monitor of unknown size", 2f, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Monitors))]
    public void The_first_window_grows_with_the_monitor_scale_as_far_as_the_monitor_holds_it(string why, float scale, int mw, int mh, int w, int h)
    {
        var got = DisplayScale.FirstWindow(scale, mw, mh);
        if (w == 0) { Assert.True(got == null, $"{why}: {got}"); return; }
        Assert.Equal((w, h), got);
        // the virtual screen's shape, and room left on the monitor
        Assert.Equal(16.0 / 9, (double)got!.Value.width / got.Value.height, 2);
        Assert.True(got.Value.width <= mw * 0.9 + 1 && got.Value.height <= mh * 0.85 + 1, why);
    }

    [Fact]
    public void The_scale_comes_from_the_override_else_the_system_and_stays_between_1_and_4()
    {
        var cases = new (string? overrideText, Vector2 reported, float expected)[]
        {
            (null, new Vector2(1.5f, 1.5f), 1.5f),
            (null, new Vector2(2f, 2f), 2f),
            ("2", new Vector2(1f, 1f), 2f),
            ("1.75", new Vector2(1f, 1f), 1.75f),
            // an override that is no scale is not used
            ("abc", new Vector2(1.5f, 1.5f), 1.5f),
            ("0", new Vector2(1f, 1f), 1f),
            ("9", new Vector2(1f, 1f), 1f),
            ("NaN", new Vector2(1f, 1f), 1f),
            // what no real screen reports
            (null, new Vector2(float.NaN, float.NaN), 1f),
            (null, new Vector2(0, 0), 1f),
            (null, new Vector2(0.5f, 0.5f), 1f),
            (null, new Vector2(8f, 8f), 4f),
        };
        foreach (var (o, reported, expected) in cases)
            Assert.True(DisplayScale.Read(o, reported) == expected, $"override {o ?? "none"}, reported {reported}: got {DisplayScale.Read(o, reported)}");
    }
}
