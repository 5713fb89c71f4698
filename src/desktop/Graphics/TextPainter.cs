/*
 * Draws wrapped, aligned text and measures single strings. Draw asks LayoutOf for the lines, their
 * widths and the final size; LayoutOf answers from the cache, or wraps and measures at falling
 * sizes until the text fits and stores the result. Position, colour, alignment and shadow are
 * applied after the lookup, so they are not part of the cache key, while anything that changes
 * wrapping or size must be.
 */
using System.Numerics;
using Raylib_cs;

namespace Palisade.Desktop.Graphics;

/// <summary>
/// Lays text out in a rectangle: wraps at spaces, shrinks a little when it still does not fit, aligns
/// each line, centres the block vertically. Layouts are cached, since labels change far less often
/// than frames are drawn.
/// </summary>
internal sealed class TextPainter
{
    private readonly record struct Key(string Text, float Size, float Width, float Height, bool Bold);
    private sealed record Layout(string[] Lines, float[] Widths, float Size);

    private readonly FontSet fonts;
    private readonly Dictionary<Key, Layout> cache = new();

    public TextPainter(FontSet fonts) { this.fonts = fonts; }

    public const float LineHeight = 1.18f;

    public Font FontFor(float size) => size >= 28 ? fonts.Bold : fonts.Regular;

    // The font draws a no-break space with no width; it is measured and drawn as a space, and only
    // line wrapping, which breaks at plain spaces alone, still tells the two apart.
    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(FontFor(size), text.Replace('\u00A0', ' '), size, Spacing(size));

    private static float Spacing(float size) => size * 0.02f;

    public void Draw(string text, Rectangle r, float size, Color4 color, TextAlign align, bool shadow)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        var layout = LayoutOf(text, size, r.Width, r.Height);
        var font = FontFor(size);
        float s = layout.Size;
        float lineH = s * LineHeight;
        // The last line counts only its size, not a full line step: three lines at size 20 take 2
        // * 23.6 + 20 = 67.2. Text taller than the rectangle runs over equally above and below.
        float total = lineH * (layout.Lines.Length - 1) + s;
        float y = r.Y + (r.Height - total) / 2;
        float sh = MathF.Max(1, s * 0.07f);
        var shadowColor = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.45f));
        for (int i = 0; i < layout.Lines.Length; i++)
        {
            float w = layout.Widths[i];
            float x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            // Only the drawn position is rounded; y itself keeps its fraction, so rounding errors
            // do not add up over the lines.
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow) Paint.Text(font, layout.Lines[i], pos + new Vector2(sh * 0.6f, sh), s, Spacing(s), shadowColor, w);
            Paint.Text(font, layout.Lines[i], pos, s, Spacing(s), Draw2D.C(color), w);
            y += lineH;
        }
    }

    private Layout LayoutOf(string text, float size, float width, float height)
    {
        var key = new Key(text, size, width, height, size >= 28);
        if (cache.TryGetValue(key, out var layout)) return layout;
        // Emptied as a whole once it passes 2000 entries, which bounds memory when texts keep
        // changing.
        if (cache.Count > 2000) cache.Clear();
        float s = size;
        for (int attempt = 0; ; attempt++)
        {
            var lines = Wrap(text, s, width);
            for (int i = 0; i < lines.Length; i++) lines[i] = lines[i].Replace('\u00A0', ' ');
            float w = 0;
            var widths = new float[lines.Length];
            for (int i = 0; i < lines.Length; i++) { widths[i] = Measure(lines[i], s).X; w = MathF.Max(w, widths[i]); }
            float h = s * LineHeight * (lines.Length - 1) + s;
            // A width or height of zero or less sets no limit. Slight overruns are let through:
            // half a unit across, a tenth of the height down.
            bool fits = (width <= 0 || w <= width + 0.5f) && (height <= 0 || h <= height * 1.1f);
            // At most eight shrinks, to about 51% (20 ends near 10.3), and none from size 9 down;
            // after that the layout is kept even if it overflows.
            if (fits || attempt >= 8 || s <= 9)
            {
                layout = new Layout(lines, widths, s);
                break;
            }
            s *= 0.92f;
        }
        cache[key] = layout;
        return layout;
    }

    private string[] Wrap(string text, float size, float width)
    {
        var paragraphs = text.Replace("\r", "").Split('\n');
        if (width <= 0) return paragraphs;
        var lines = new List<string>();
        foreach (var para in paragraphs)
        {
            if (Measure(para, size).X <= width) { lines.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // Greedy: a word that would overflow starts the next line. A word wider than the
                // limit is never split; it stays alone on its line and LayoutOf answers by
                // shrinking.
                if (line.Length > 0 && Measure(candidate, size).X > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines.ToArray();
    }
}
