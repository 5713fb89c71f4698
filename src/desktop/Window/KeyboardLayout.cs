using System.Collections.Concurrent;
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>
/// What the player's keyboard prints on the keys that carry letters. The window library names every
/// key by its place on a US keyboard (the key right of Tab is Q whatever is printed on it), so the
/// game binds places; a badge, a hint and the settings file show the letter the player sees on that
/// place, and a name the player writes (a script's <c>key:A</c>, a binding <c>keys.command.back=A</c>)
/// is read back through the same table.
/// </summary>
internal sealed class KeyboardLayout : IKeyNames
{
    /// <summary>The places whose printed character differs between layouts: the letters and the keys beside them.</summary>
    internal static readonly KeyboardKey[] Places = Enumerable.Range(0, 26).Select(i => KeyboardKey.A + i)
        .Concat(new[] { KeyboardKey.Semicolon, KeyboardKey.Comma }).ToArray();

    private readonly Dictionary<KeyboardKey, char> printed = new();
    private readonly Dictionary<char, KeyboardKey> places = new();
    // badges are asked for every drawn frame: each name is worked out once
    private readonly ConcurrentDictionary<string, string> badges = new(StringComparer.Ordinal);

    public string Name { get; }

    /// <param name="printed">For each place of <see cref="Places"/>, the character on it (missing: as on a US keyboard).</param>
    public KeyboardLayout(string name, IReadOnlyDictionary<KeyboardKey, char> printed)
    {
        Name = name;
        foreach (var place in Places)
        {
            char c = printed.TryGetValue(place, out var p) ? char.ToUpperInvariant(p) : UsPrint(place);
            this.printed[place] = c;
            places.TryAdd(c, place);
        }
    }

    private static char UsPrint(KeyboardKey place) => place switch
    {
        KeyboardKey.Semicolon => ';',
        KeyboardKey.Comma => ',',
        _ => (char)('A' + (place - KeyboardKey.A)),
    };

    public static readonly KeyboardLayout Us = new("us", new Dictionary<KeyboardKey, char>());

    public static readonly KeyboardLayout French = new("fr", new Dictionary<KeyboardKey, char>
    {
        [KeyboardKey.Q] = 'A',
        [KeyboardKey.A] = 'Q',
        [KeyboardKey.W] = 'Z',
        [KeyboardKey.Z] = 'W',
        [KeyboardKey.Semicolon] = 'M',
        [KeyboardKey.M] = ',',
        [KeyboardKey.Comma] = ';',
    });

    public static readonly KeyboardLayout German = new("de", new Dictionary<KeyboardKey, char>
    {
        [KeyboardKey.Y] = 'Z',
        [KeyboardKey.Z] = 'Y',
        [KeyboardKey.Semicolon] = 'Ö',
    });

    public static readonly IReadOnlyList<KeyboardLayout> BuiltIn = new[] { Us, French, German };

    /// <summary>A built-in layout by its short name (us, fr, de), or null.</summary>
    public static KeyboardLayout? Named(string name) => BuiltIn.FirstOrDefault(l => string.Equals(l.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The built-in layout that prints every lettered place as this one does, or null.</summary>
    public KeyboardLayout? BuiltInTwin => BuiltIn.FirstOrDefault(l => Places.All(p => l.printed[p] == printed[p]));

    /// <summary>The key's name as printed on this keyboard.</summary>
    public string Print(KeyboardKey key) => printed.TryGetValue(key, out var c) ? c.ToString() : KeyChord.NameOf(key);

    public string Badge(KeyChord chord)
        => (chord.Ctrl ? "Ctrl+" : "") + (chord.Alt ? "Alt+" : "") + (chord.Shift ? "Shift+" : "") + Print(chord.Key);

    /// <summary>A name the player reads or writes (as on this keyboard) as the chord of key places.</summary>
    public bool TryParse(string? name, out KeyChord chord)
    {
        chord = default;
        if (string.IsNullOrWhiteSpace(name)) return false;
        var text = name.Trim();
        // the last character after a '+' (or the whole name) may be a printed letter of this keyboard
        int plus = text.Length > 1 ? text.LastIndexOf('+', text.Length - 2) : -1;
        string last = text[(plus + 1)..];
        if (last.Length == 1 && places.TryGetValue(char.ToUpperInvariant(last[0]), out var place))
        {
            string mods = plus >= 0 ? text[..(plus + 1)] : "";
            if (!KeyChord.TryParse(mods + "Space", out var m)) return false;
            chord = new KeyChord(place, m.Shift, m.Ctrl, m.Alt);
            return true;
        }
        // a US name of a lettered place that this keyboard prints elsewhere is not what the player meant
        if (!KeyChord.TryParse(text, out chord)) return false;
        return !printed.ContainsKey(chord.Key);
    }

    public string Badge(string key) => badges.GetOrAdd(key, badgeOf);

    // made once: a badge asked for every frame allocates nothing
    private Func<string, string> badgeOf => cachedBadgeOf ??= k => KeyChord.TryParse(k, out var chord) ? Badge(chord) : k;
    private Func<string, string>? cachedBadgeOf;

    public string? Key(string badge) => TryParse(badge, out var chord) ? chord.ToString() : null;
}
