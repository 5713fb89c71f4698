using System.Globalization;

namespace Palisade.Runtime.Core;

/// <summary>The runtime log: plain lines. Keeps the most recent lines and hands every line to a sink.</summary>
public sealed class RuntimeLog
{
    // The game logs numbers several times a frame in a battle (counts, and the distance of every arrow
    // landed, hardly ever the same twice). A bare number reaches the sink only with --verbose, so a
    // line of one is kept as the number and written out as text when it is read or sent; writing
    // one then costs nothing. Each distinct value is formatted once for the sink and its text reused,
    // up to this many distinct values; past them a value is formatted afresh each time.
    private const int TextCacheLimit = 4096;

    private const int DefaultCapacity = 2000;

    private enum Kind : byte { Text, Int, Float }

    private readonly struct Line(string? text, uint bits, Kind kind)
    {
        public readonly string? Text = text;
        public readonly uint Bits = bits;
        public readonly Kind Kind = kind;
    }

    // made at its full length: grown in play, the queue's doublings fell in the middle of a battle
    private readonly Queue<Line> recent = new(DefaultCapacity + 1);
    private readonly Dictionary<int, string> intText = new();
    private readonly Dictionary<uint, string> floatText = new();
    public int Capacity { get; set; } = DefaultCapacity;
    /// <summary>
    /// With --verbose: the sink also takes the chatty lines (each sound played) and the bare values the
    /// game prints while it works (a count, a distance, a flag, a routine): a line of one word says
    /// nothing to someone reading the log file, so without --verbose only lines of words reach the sink.
    /// Every line is kept among the recent ones and counted either way.
    /// </summary>
    public bool Verbose { get; set; }
    public long Count { get; private set; }
    public Action<string>? Sink { get; set; }
    public IEnumerable<string> Recent
    {
        get
        {
            foreach (var line in recent) yield return TextOf(line);
        }
    }

    public void Write(object? value)
    {
        if (value is int number) { Write(number); return; }
        if (value is float real) { Write(real); return; }
        string line = value switch
        {
            null => "Null",
            string s => s,
            bool b => b ? "True" : "False",
            double d => d.ToString(CultureInfo.InvariantCulture),
            IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        Append(line);
    }

    public void Write(int value) => AppendNumber(new Line(null, (uint)value, Kind.Int));

    public void Write(float value) => AppendNumber(new Line(null, BitConverter.SingleToUInt32Bits(value), Kind.Float));

    // a number is never a line of words: it reaches the sink only with --verbose
    private void AppendNumber(Line line)
    {
        Keep(line);
        if (Sink != null && Verbose) Sink(TextOf(line));
    }

    public void Write(bool value) => Append(value ? "True" : "False");

    private void Append(string line)
    {
        Keep(new Line(line, 0, Kind.Text));
        if (Sink != null && (Verbose || IsWords(line))) Sink(line);
    }

    private void Keep(Line line)
    {
        Count++;
        recent.Enqueue(line);
        while (recent.Count > Capacity) recent.Dequeue();
    }

    private string TextOf(in Line line) => line.Kind switch
    {
        Kind.Int => Text((int)line.Bits),
        Kind.Float => Text(BitConverter.UInt32BitsToSingle(line.Bits)),
        _ => line.Text!,
    };

    // words: at least one space between two things that are not spaces
    private static bool IsWords(string line)
    {
        int space = line.AsSpan().Trim().IndexOf(' ');
        return space > 0;
    }

    private string Text(int value)
    {
        if (intText.TryGetValue(value, out var s)) return s;
        s = value.ToString(CultureInfo.InvariantCulture);
        if (intText.Count < TextCacheLimit) intText[value] = s;
        return s;
    }

    private string Text(float value)
    {
        // keyed by the bits: 0 and -0 print differently, and every NaN alike
        uint bits = BitConverter.SingleToUInt32Bits(value);
        if (floatText.TryGetValue(bits, out var s)) return s;
        s = value.ToString(CultureInfo.InvariantCulture);
        if (floatText.Count < TextCacheLimit) floatText[bits] = s;
        return s;
    }

    public bool Contains(string line)
    {
        foreach (var kept in recent)
            if (TextOf(kept) == line) return true;
        return false;
    }
}
