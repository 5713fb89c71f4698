using System.Globalization;

namespace Palisade.Runtime.Core;

/// <summary>The runtime log: plain lines. Keeps the most recent lines and hands every line to a sink.</summary>
public sealed class RuntimeLog
{
    private readonly Queue<string> recent = new();
    public int Capacity { get; set; } = 2000;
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
            float f => f.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString(CultureInfo.InvariantCulture),
            IFormattable fm => fm.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
        Count++;
        recent.Enqueue(line);
        while (recent.Count > Capacity) recent.Dequeue();
        Sink?.Invoke(line);
    }

    public bool Contains(string line) => recent.Contains(line);
}
