using System.Globalization;

namespace Palisade.Runtime.Core;

/// <summary>The runtime log: plain lines. Keeps the most recent lines and hands every line to a sink.</summary>
public sealed class RuntimeLog
{
    // The game logs the same few numbers over and over (counts, distances, ranges) several times a
    // frame in a battle: each distinct value is formatted once and its text reused, so a line costs
    // no allocation. Past this many distinct values a value is formatted afresh each time.
    private const int TextCacheLimit = 4096;

    private const int DefaultCapacity = 2000;

    // made at its full length: grown in play, the queue's doublings fell in the middle of a battle
    private readonly Queue<string> recent = new(DefaultCapacity + 1);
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
    public IEnumerable<string> Recent => recent;

    public void Write(object? value)
    {
        string line = value switch
        {
            null => "Null",
            string s => s,
            bool b => b ? "True" : "False",
            int i => Text(i),
            float f => Text(f),
            double d => d.ToString(CultureInfo.InvariantCulture),
            IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        Append(line);
    }

    public void Write(int value) => Append(Text(value));

    public void Write(float value) => Append(Text(value));

    public void Write(bool value) => Append(value ? "True" : "False");

    private void Append(string line)
    {
        Count++;
        recent.Enqueue(line);
        while (recent.Count > Capacity) recent.Dequeue();
        if (Sink != null && (Verbose || IsWords(line))) Sink(line);
    }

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

    public bool Contains(string line) => recent.Contains(line);
}
