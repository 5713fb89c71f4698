using System.Diagnostics;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A 16:10 window (1280x800) shows the level on a screen 80 pixels taller rather than between bars:
/// the bottom bar and the cards go down to the new bottom whole, not stretched, and the world keeps
/// its place above them.
/// </summary>
public class TallScreenTests
{
    private static async Task<(int w, int h, byte[] rgba)> Shot(int display, string dir, string name, params string[] extra)
    {
        var shot = Path.Combine(dir, name + ".png");
        var psi = new ProcessStartInfo(Environment.ProcessPath!.EndsWith("dotnet", StringComparison.Ordinal) ? Environment.ProcessPath : "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { typeof(Program).Assembly.Location, "--scene", "level", "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir, name) }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = $":{display}";
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stderr}");
        return Png.Decode(File.ReadAllBytes(shot));
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task At_1280x800_the_bottom_bar_moves_to_the_new_bottom_whole_and_nothing_is_barred()
    {
        if (!VirtualScreen.Available) Assert.Skip("needs Xvfb on Linux");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Assert.Skip("no DISPLAY; runs with the window tests (xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test)");
        var cancel = TestContext.Current.CancellationToken;
        using var screen = await VirtualScreen.Start("1280x800", keepResources: false, cancel);
        var dir = Path.Combine(Path.GetTempPath(), "palisade-tall-" + Guid.NewGuid().ToString("N"));
        try
        {
            var wide = await Shot(screen.Display, dir, "wide", "--setting", "window.width=1280", "--setting", "window.height=720");
            var tall = await Shot(screen.Display, dir, "tall", "--setting", "window.width=1280", "--setting", "window.height=800");
            Assert.Equal((1280, 720), (wide.w, wide.h));
            Assert.Equal((1280, 800), (tall.w, tall.h));
            // the bottom 150 rows (the cards and the army bar) are the same picture, 80 rows lower
            long sum = 0;
            int worst = 0;
            for (int y = 570; y < 720; y++)
                for (int x = 0; x < 1280; x++)
                    for (int c = 0; c < 3; c++)
                    {
                        int d = Math.Abs(wide.rgba[(y * 1280 + x) * 4 + c] - tall.rgba[((y + 80) * 1280 + x) * 4 + c]);
                        sum += d;
                        worst = Math.Max(worst, d);
                    }
            double mean = sum / (150.0 * 1280 * 3);
            Assert.True(mean < 1.5, $"the bottom bar differs by {mean:0.00} a channel on average (worst {worst})");
            // and the rows it left are the world's, not the bar's: the bar is not drawn taller
            int barRow = Row(tall, 790), freedRow = Row(tall, 640);
            Assert.NotEqual(barRow, freedRow);

            // a script's click is given as on a 1280x720 screen: it lands on the retreat button where it is drawn now
            var script = Path.Combine(dir, "click.txt");
            File.WriteAllText(script, "@5 click:910,650\n");
            var summary = Path.Combine(dir, "summary.json");
            await Shot(screen.Display, dir, "clicked", "--setting", "window.width=1280", "--setting", "window.height=800", "--script", script, "--summary", summary);
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(summary));
            Assert.Equal("retreat", json.RootElement.GetProperty("army").GetString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>A fingerprint of one row of the picture.</summary>
    private static int Row((int w, int h, byte[] rgba) shot, int y)
    {
        var hash = new HashCode();
        for (int x = 0; x < shot.w; x += 16) hash.Add(shot.rgba[(y * shot.w + x) * 4] >> 3);
        return hash.ToHashCode();
    }
}
