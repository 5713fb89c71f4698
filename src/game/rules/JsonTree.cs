using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Palisade.Game.Rules;

/// <summary>
/// A rules file read into a plain tree that remembers the line of every value, so a complaint about a
/// field can name where it stands. Comments and trailing commas are allowed, as the readers allow them.
/// </summary>
public sealed class JsonTree
{
    public JsonValueKind Kind { get; private init; }
    public int Line { get; private init; }
    /// <summary>A string's value, or a number as written.</summary>
    public string? Text { get; private init; }
    /// <summary>An object's fields in file order, each with the line of its name.</summary>
    public List<(string Name, int Line, JsonTree Value)> Fields { get; } = new();
    public List<JsonTree> Items { get; } = new();

    public JsonTree? this[string name]
    {
        get
        {
            foreach (var f in Fields) if (f.Name == name) return f.Value;
            return null;
        }
    }

    public bool TryNumber(out double value) =>
        double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && Kind == JsonValueKind.Number;

    /// <summary>A short form of the value for messages.</summary>
    public string Shown => Kind switch
    {
        JsonValueKind.String => "\"" + (Text!.Length > 40 ? Text[..40] + "..." : Text) + "\"",
        JsonValueKind.Number => Text!,
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>The tree of a file's bytes; a syntax error throws <see cref="RulesSyntaxException"/> with its line.</summary>
    public static JsonTree Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[3..];
        var lines = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 32 });
        try
        {
            if (!reader.Read()) throw new RulesSyntaxException(1, "the file is empty");
            var tree = Value(ref reader, lines);
            if (reader.Read()) throw new RulesSyntaxException(LineOf(lines, reader.TokenStartIndex), "more after the end of the top value");
            return tree;
        }
        catch (JsonException e)
        {
            string message = e.Message;
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) message = message[..cut].TrimEnd(' ', '|', '.') + ".";
            throw new RulesSyntaxException((int)(e.LineNumber ?? 0) + 1, message);
        }
    }

    private static JsonTree Value(ref Utf8JsonReader reader, List<long> lines)
    {
        int line = LineOf(lines, reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    var node = new JsonTree { Kind = JsonValueKind.Object, Line = line };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        string name = reader.GetString()!;
                        int nameLine = LineOf(lines, reader.TokenStartIndex);
                        reader.Read();
                        node.Fields.Add((name, nameLine, Value(ref reader, lines)));
                    }
                    return node;
                }
            case JsonTokenType.StartArray:
                {
                    var node = new JsonTree { Kind = JsonValueKind.Array, Line = line };
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) node.Items.Add(Value(ref reader, lines));
                    return node;
                }
            case JsonTokenType.String: return new JsonTree { Kind = JsonValueKind.String, Line = line, Text = reader.GetString() };
            case JsonTokenType.Number: return new JsonTree { Kind = JsonValueKind.Number, Line = line, Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True: return new JsonTree { Kind = JsonValueKind.True, Line = line };
            case JsonTokenType.False: return new JsonTree { Kind = JsonValueKind.False, Line = line };
            default: return new JsonTree { Kind = JsonValueKind.Null, Line = line };
        }
    }

    private static List<long> LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<long> { 0 };
        for (int i = 0; i < utf8.Length; i++) if (utf8[i] == (byte)'\n') starts.Add(i + 1);
        return starts;
    }

    private static int LineOf(List<long> starts, long offset)
    {
        int i = starts.BinarySearch(offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}

/// <summary>A rules file that is not JSON at all.</summary>
public sealed class RulesSyntaxException : Exception
{
    public int Line { get; }

    public RulesSyntaxException(int line, string message) : base(message) { Line = line; }
}
