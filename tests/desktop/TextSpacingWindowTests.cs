using Palisade.Desktop.Graphics;
using Raylib_cs;

namespace Palisade.Desktop.Tests;

/// <summary>
/// Text through the game's own painter in a real (hidden) window: the battle summary keeps a number
/// and its word together with a no-break space, and the font has no width for that character, so
/// "6866 food" once came out as "6866food".
/// </summary>
public class TextSpacingWindowTests
{
    [Fact]
    [Trait("Category", "Window")]
    public void A_no_break_space_is_measured_and_drawn_as_wide_as_a_space()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Skip("no DISPLAY; run the tests under a virtual screen (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test) to open a window");
        const int W = 900, H = 120;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(W, H, "text spacing");
        try
        {
            using var fonts = new FontSet((string?)null, new RuntimeLog());
            var painter = new TextPainter(fonts);
            var target = Raylib.LoadRenderTexture(W, H);
            try
            {
                // 20 draws with the regular face, 40 with the bold one
                foreach (float size in new[] { 20f, 40f })
                {
                    float nbsp = painter.Measure("6866\u00A0food", size).X, space = painter.Measure("6866 food", size).X, none = painter.Measure("6866food", size).X;
                    Assert.Equal(space, nbsp);
                    Assert.True(nbsp > none + size * 0.15f, $"at {size}: \"6866\\u00A0food\" measures {nbsp}, \"6866food\" {none}");

                    int drawnNbsp = InkRight(painter, target, "10\u00A0swords, 6866\u00A0food", size);
                    int drawnSpace = InkRight(painter, target, "10 swords, 6866 food", size);
                    int drawnNone = InkRight(painter, target, "10swords, 6866food", size);
                    Assert.True(Math.Abs(drawnNbsp - drawnSpace) <= 1, $"at {size}: drawn with no-break spaces the text ends at x={drawnNbsp}, with spaces at x={drawnSpace}");
                    Assert.True(drawnNbsp > drawnNone + size * 0.3f, $"at {size}: drawn with no-break spaces the text ends at x={drawnNbsp}, run together at x={drawnNone}");
                }
            }
            finally
            {
                Raylib.UnloadRenderTexture(target);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The rightmost column with ink in it once the painter has drawn the text left-aligned.</summary>
    private static int InkRight(TextPainter painter, RenderTexture2D target, string text, float size)
    {
        Paint.BeginFrame();
        painter.Draw(text, new Rectangle(10, 10, target.Texture.Width - 20, target.Texture.Height - 20), size, new Color4(255, 255, 255), TextAlign.Left, shadow: false);
        Paint.EndFrame();
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        Paint.Replay(Paint.Commands, Paint.Items, 0, Paint.Items.Count);
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            for (int x = image.Width - 1; x >= 0; x--)
                for (int y = 0; y < image.Height; y++)
                    if (Raylib.GetImageColor(image, x, y).R > 96) return x;
            return -1;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
