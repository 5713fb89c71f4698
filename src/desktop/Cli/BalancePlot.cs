/*
 * Turns the results of a balance run into the bytes of a PNG. Draw picks the vertical scales, has
 * Panel paint the two charts, adds the legend and ends with Canvas.Png, which packs the pixels.
 * They all paint into one Canvas, whose RGB buffer is the only state; a later shape covers an
 * earlier one, so background, grid, lines and markers must come in that order. Canvas.Set drops
 * pixels outside the picture, so the drawing code does no clipping of its own. Font supplies the
 * letters as bit rows and has no lower case, which is why names are upper-cased before they are
 * drawn.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Palisade.Desktop.Cli;

/// <summary>
/// The balance report's picture: above, game minutes to the outcome per level, one line per build order;
/// below, the effective presses a minute of the same games. Drawn into a plain pixel buffer and written
/// as a PNG: no window and no graphics library, so the report can be made on a machine without a display.
/// </summary>
internal static class BalancePlot
{
    /// <summary>
    /// The height must hold both panels: 50 + 440 + 110 + 440 = 1040, which leaves 100 pixels for
    /// the lower level numbers and the axis name. The plot itself is 1200 - 70 - 250 = 880 wide,
    /// and the legend stands in the right margin.
    /// </summary>
    private const int Width = 1200, Height = 1140;
    private const int Left = 70, Right = 250, Top = 50, PanelH = 440, Gap = 110;

    /// <summary>
    /// Picked by a plan's position in the list, modulo the length, both here in the legend and in
    /// Panel; the two must index alike or the legend names the wrong line. A ninth plan shares the
    /// first one's colour.
    /// </summary>
    private static readonly (byte r, byte g, byte b)[] Colours =
    {
        (120, 120, 120), (40, 110, 220), (40, 160, 70), (220, 60, 50), (150, 80, 190), (230, 150, 30), (30, 170, 170), (120, 80, 40),
    };

    public static byte[] Draw(IReadOnlyList<BalanceResult> results, IReadOnlyList<string> plans, int levels, double minutes, Spread main)
    {
        var c = new Canvas(Width, Height);
        c.Fill(0, 0, Width, Height, (250, 248, 242));
        // With stock as the main spread a second entry would draw the same games again, dotted,
        // over the solid lines.
        var modes = main == Spread.Stock ? new[] { Spread.Stock } : new[] { Spread.Stock, main };
        // Sorted by level because Panel joins neighbours in the list; a level without a game is
        // bridged by the line from the one before to the one after.
        List<BalanceResult> Rows(string plan, Spread spread) => results.Where(r => r.Game.Plan == plan && r.Game.Spread == spread).OrderBy(r => r.Game.Level).ToList();

        // Only wins are joined here, since the time of a defeat or an undecided game is not a time
        // to win; those games still get their marker.
        Panel(c, Top, levels, minutes, "MINUTES OF GAME CLOCK TO THE OUTCOME, PER LEVEL", plans, modes, Rows, r => r.Time / 60, r => r.Won);
        // The fallback of 1 keeps Max from throwing when no game matches, and the floor of 1 keeps
        // the scale above zero, by which Panel divides. The maximum runs over every spread of the
        // listed plans, so the scale can reach beyond the lines drawn.
        double most = Math.Max(1, results.Where(r => plans.Contains(r.Game.Plan)).Select(r => r.PressesPerMinute).DefaultIfEmpty(1).Max());
        // Rounded up to a multiple of 5, so that the top edge falls on a round number: 12.3 gives
        // 15.
        double top = Math.Ceiling(most / 5) * 5;
        Panel(c, Top + PanelH + Gap, levels, top, "EFFECTIVE PRESSES A MINUTE, PER LEVEL", plans, modes, Rows, r => r.PressesPerMinute, _ => true);
        c.Text(Left + (Width - Left - Right) / 2 - 40, Height - 28, "LEVEL", (30, 30, 30), 2);

        for (int p = 0; p < plans.Count; p++)
        {
            var col = Colours[p % Colours.Length];
            int ly = Top + 10 + p * 30;
            // Seven pixels down is the middle of a letter, which is 7 rows at scale 2, so the
            // sample line runs level with the name.
            c.Thick(Width - Right + 20, ly + 7, Width - Right + 60, ly + 7, col);
            c.Text(Width - Right + 70, ly, plans[p].ToUpperInvariant(), (30, 30, 30), 2);
        }
        int ky = Top + 10 + plans.Count * 30 + 20;
        var key = new List<string> { "SOLID: STOCK STATS" };
        if (main != Spread.Stock) key.AddRange(new[] { "DOTTED: EARNED", $"  UPGRADES, {BalanceRunner.SpreadName(main).ToUpperInvariant()}" });
        key.AddRange(new[] { "DOT: WIN", "CROSS: DEFEAT", "BOX: UNDECIDED" });
        for (int i = 0; i < key.Count; i++) c.Text(Width - Right + 20, ky + i * 24, key[i], (70, 70, 70), 2);
        return c.Png();
    }

    /// <summary>One panel: a grid up to <paramref name="yMax"/>, and a line per plan and mode through the games <paramref name="join"/> lets it join.</summary>
    private static void Panel(Canvas c, int top, int levels, double yMax, string title, IReadOnlyList<string> plans, Spread[] modes,
        Func<string, Spread, List<BalanceResult>> rows, Func<BalanceResult, double> value, Func<BalanceResult, bool> join)
    {
        int plotW = Width - Left - Right, plotH = PanelH;
        // Level 1 falls on the left axis and the last level on the right edge; with 30 levels they
        // stand 880 / 29, about 30 pixels, apart. The floor of 1 avoids dividing by zero when a
        // single level was played.
        float X(double level) => Left + (float)((level - 1) / Math.Max(1, levels - 1) * plotW);
        // Pixel rows count downwards, so the value is subtracted from the bottom edge: with top 50
        // and a maximum of 30, the value 15 lands on row 50 + 440 - 220 = 270. Larger values are
        // held at the top edge.
        float Y(double v) => top + plotH - (float)(Math.Min(v, yMax) / yMax * plotH);

        // Coarser steps on taller scales keep the labels apart: a maximum of 30 gives seven grid
        // lines, 0 to 30 by fives.
        int step = yMax <= 12 ? 1 : yMax <= 30 ? 5 : yMax <= 100 ? 10 : 50;
        for (int m = 0; m <= yMax; m += step)
        {
            c.Line(Left, Y(m), Left + plotW, Y(m), (225, 222, 212));
            c.Text(Left - 12 - Font.Measure(m.ToString()), (int)Y(m) - 7, m.ToString(), (60, 60, 60), 2);
        }
        int lstep = levels <= 10 ? 1 : levels <= 30 ? 5 : 10;
        for (int l = 1; l <= levels; l++)
        {
            // Level 1 is labelled whatever the step, so 30 levels read 1, 5, 10 and on to 30.
            if (l != 1 && l % lstep != 0) continue;
            c.Line(X(l), top + plotH, X(l), top + plotH + 6, (60, 60, 60));
            c.Text((int)X(l) - Font.Measure(l.ToString()) / 2, top + plotH + 12, l.ToString(), (60, 60, 60), 2);
        }
        // The axes come after the grid, whose zero line would otherwise cover the lower one.
        c.Line(Left, top, Left, top + plotH, (40, 40, 40));
        c.Line(Left, top + plotH, Left + plotW, top + plotH, (40, 40, 40));
        c.Text(Left, top - 36, title, (30, 30, 30), 2);

        // one line per plan and mode: stock solid, upgraded dotted; a win is a dot, a defeat a cross
        for (int p = 0; p < plans.Count; p++)
        {
            var col = Colours[p % Colours.Length];
            foreach (var mode in modes)
            {
                var list = rows(plans[p], mode);
                bool dotted = mode != Spread.Stock;
                for (int i = 1; i < list.Count; i++)
                {
                    var (a, b) = (list[i - 1], list[i]);
                    // A game that may not be joined breaks the line on both sides: with a defeat
                    // at level 4, levels 3 and 5 are not linked across it.
                    if (!join(a) || !join(b)) continue;
                    if (dotted) c.Dotted(X(a.Game.Level), Y(value(a)), X(b.Game.Level), Y(value(b)), col);
                    else c.Thick(X(a.Game.Level), Y(value(a)), X(b.Game.Level), Y(value(b)), col);
                }
                // Markers follow the lines of their own series so that they stay visible on top of
                // them.
                foreach (var r in list)
                {
                    int x = (int)X(r.Game.Level), y = (int)Y(value(r));
                    if (r.Won) c.Fill(x - 3, y - 3, 7, 7, col);
                    else if (r.Outcome == "defeat") { c.Line(x - 4, y - 4, x + 4, y + 4, col); c.Line(x - 4, y + 4, x + 4, y - 4, col); }
                    else c.Rect(x - 3, y - 3, 7, 7, col);
                }
            }
        }
    }

    private sealed class Canvas
    {
        private readonly int w, h;
        private readonly byte[] rgb;

        /// <summary>
        /// A new array is all zeros, which is black; Draw therefore fills the whole picture before
        /// anything else.
        /// </summary>
        public Canvas(int w, int h) { this.w = w; this.h = h; rgb = new byte[w * h * 3]; }

        public void Set(int x, int y, (byte r, byte g, byte b) c)
        {
            // The cast turns a negative coordinate into a huge one, so one comparison checks both
            // ends. Without it, an x past the right edge would colour a pixel at the start of the
            // next row.
            if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
            int i = (y * w + x) * 3;
            rgb[i] = c.r; rgb[i + 1] = c.g; rgb[i + 2] = c.b;
        }

        public void Fill(int x, int y, int fw, int fh, (byte, byte, byte) c)
        {
            for (int yy = y; yy < y + fh; yy++)
                for (int xx = x; xx < x + fw; xx++) Set(xx, yy, c);
        }

        public void Rect(int x, int y, int rw, int rh, (byte, byte, byte) c)
        {
            // The far edges lie at width - 1 and height - 1, because Line includes both its ends;
            // the box then covers the same pixels as a Fill of that size.
            Line(x, y, x + rw - 1, y, c); Line(x, y + rh - 1, x + rw - 1, y + rh - 1, c);
            Line(x, y, x, y + rh - 1, c); Line(x + rw - 1, y, x + rw - 1, y + rh - 1, c);
        }

        public void Line(float x0, float y0, float x1, float y1, (byte, byte, byte) c, int dash = 0)
        {
            // One step more than the longer side keeps each step under a pixel, so the line has no
            // holes, and keeps the divisor above zero when both ends coincide.
            int n = (int)MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0)) + 1;
            for (int i = 0; i <= n; i++)
            {
                // Steps are grouped by the dash length and odd groups skipped: with 5, steps 0 to
                // 4 are drawn and 5 to 9 left out. Zero means solid.
                if (dash > 0 && i / dash % 2 == 1) continue;
                float t = (float)i / n;
                Set((int)MathF.Round(x0 + (x1 - x0) * t), (int)MathF.Round(y0 + (y1 - y0) * t), c);
            }
        }

        public void Thick(float x0, float y0, float x1, float y1, (byte, byte, byte) c)
        {
            // Shifted both ways because a shift along the line's own direction adds no width: the
            // vertical shifts thicken flat lines, the horizontal ones steep lines.
            for (int d = -1; d <= 1; d++) { Line(x0, y0 + d, x1, y1 + d, c); Line(x0 + d, y0, x1 + d, y1, c); }
        }

        public void Dotted(float x0, float y0, float x1, float y1, (byte, byte, byte) c)
        {
            for (int d = 0; d <= 1; d++) Line(x0, y0 + d, x1, y1 + d, c, dash: 5);
        }

        public void Text(int x, int y, string s, (byte, byte, byte) c, int scale)
        {
            foreach (char ch in s)
            {
                // Each row holds five columns in its low bits, bit 4 being the leftmost; a set bit
                // becomes a square of scale by scale pixels.
                var rows = Font.Glyph(ch);
                for (int r = 0; r < rows.Length; r++)
                    for (int col = 0; col < 5; col++)
                        if ((rows[r] >> (4 - col) & 1) != 0) Fill(x + col * scale, y + r * scale, scale, scale, c);
                // Five columns and one blank: 12 pixels at scale 2, the figure Font.Measure counts
                // with.
                x += 6 * scale;
            }
        }

        public byte[] Png()
        {
            using var ms = new MemoryStream();
            ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
            // Width, height, depth and colour type take ten bytes; the last three stay zero, which
            // in PNG means deflate, the standard filter set and no interlacing.
            var ihdr = new byte[13];
            BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
            BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
            ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
            Chunk(ms, "IHDR", ihdr);
            using var raw = new MemoryStream();
            // The compressor writes its last block and checksum when disposed, so this block must
            // end before the bytes are taken from raw.
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                for (int y = 0; y < h; y++)
                {
                    z.WriteByte(0); // no filter
                    z.Write(rgb, y * w * 3, w * 3);
                }
            Chunk(ms, "IDAT", raw.ToArray());
            Chunk(ms, "IEND", []);
            return ms.ToArray();
        }

        private static void Chunk(Stream s, string type, byte[] data)
        {
            Span<byte> len = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            s.Write(len);
            // Type and data go into one array because the checksum covers both, while the length
            // written before counts the data alone. The type must be four ASCII characters.
            var typed = new byte[4 + data.Length];
            System.Text.Encoding.ASCII.GetBytes(type, typed);
            data.CopyTo(typed, 4);
            s.Write(typed);
            BinaryPrimitives.WriteUInt32BigEndian(len, Crc(typed));
            s.Write(len);
        }

        /// <summary>
        /// The CRC-32 that PNG asks for, worked out bit by bit from the low end, with the register
        /// inverted at the start and at the end.
        /// </summary>
        private static uint Crc(byte[] bytes)
        {
            uint c = 0xFFFFFFFF;
            foreach (byte b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return c ^ 0xFFFFFFFF;
        }
    }

    /// <summary>A 5×7 pixel font: capitals, digits and the few signs the plot writes.</summary>
    private static class Font
    {
        /// <summary>
        /// Right for text drawn at scale 2 only; it counts the blank column after the last letter
        /// too.
        /// </summary>
        public static int Measure(string s) => s.Length * 12;

        /// <summary>
        /// Seven rows from top to bottom. A character without an entry, the space among them, comes
        /// out blank but still takes its width.
        /// </summary>
        public static byte[] Glyph(char ch) => ch switch
        {
            '0' => [0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E],
            '1' => [0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E],
            '2' => [0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F],
            '3' => [0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E],
            '4' => [0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02],
            '5' => [0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E],
            '6' => [0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E],
            '7' => [0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08],
            '8' => [0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E],
            '9' => [0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C],
            'A' => [0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
            'B' => [0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E],
            'C' => [0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E],
            'D' => [0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C],
            'E' => [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F],
            'F' => [0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10],
            'G' => [0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F],
            'H' => [0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11],
            'I' => [0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E],
            'J' => [0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C],
            'K' => [0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11],
            'L' => [0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F],
            'M' => [0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11],
            'N' => [0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11],
            'O' => [0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
            'P' => [0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10],
            'Q' => [0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D],
            'R' => [0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11],
            'S' => [0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E],
            'T' => [0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04],
            'U' => [0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E],
            'V' => [0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04],
            'W' => [0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A],
            'X' => [0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11],
            'Y' => [0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04],
            'Z' => [0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F],
            ':' => [0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00],
            '-' => [0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00],
            '.' => [0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C],
            ',' => [0x00, 0x00, 0x00, 0x00, 0x0C, 0x04, 0x08],
            '(' => [0x02, 0x04, 0x08, 0x08, 0x08, 0x04, 0x02],
            ')' => [0x08, 0x04, 0x02, 0x02, 0x02, 0x04, 0x08],
            '/' => [0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10],
            _ => [0, 0, 0, 0, 0, 0, 0],
        };
    }
}
