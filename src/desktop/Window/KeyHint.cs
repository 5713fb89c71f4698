/*
 * Converts shortcut text to a key with modifiers and back, and tests key presses against it.
 * TryParse reads the modifiers itself and leaves the last part to KeyOf; ToString writes them in a
 * fixed order and ends with NameOf. Matches then compares a press with the parsed chord, letting
 * some keypad keys stand in for their main-keyboard twins. The tables in NameOf and KeyOf must be
 * changed together, or a written chord may no longer be readable.
 */
using Raylib_cs;

namespace Palisade.Desktop.Window;

/// <summary>A button's keyboard shortcut as written on it: "1", "Shift+1", "Q", "Esc", "Space"...</summary>
internal readonly record struct KeyChord(KeyboardKey Key, bool Shift, bool Ctrl, bool Alt)
{
    /// <summary>
    /// Modifiers may come in any order and letter case, and a repeated one changes nothing. On
    /// failure the chord is left at its default.
    /// </summary>
    public static bool TryParse(string? hint, out KeyChord chord)
    {
        chord = default;
        if (string.IsNullOrWhiteSpace(hint)) return false;
        // Spaces around the parts are dropped, so "Shift + 1" reads like "Shift+1". A plus as the
        // key itself would split into empty parts, which is why it is rebuilt next: "Ctrl++" loses
        // its last two characters and becomes "Ctrl" and "+".
        var parts = hint.Split('+', StringSplitOptions.TrimEntries);
        // "Shift++" and "+" name the plus key itself
        if (hint.EndsWith("++", StringComparison.Ordinal) || hint.Trim() == "+")
            parts = hint.Trim() == "+" ? new[] { "+" } : hint[..^2].Split('+', StringSplitOptions.TrimEntries).Append("+").ToArray();
        bool shift = false, ctrl = false, alt = false;
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "shift": shift = true; break;
                case "ctrl": case "control": ctrl = true; break;
                case "alt": alt = true; break;
                // One unknown or empty modifier refuses the whole hint, so a chord is never
                // accepted with part of it ignored.
                default: return false;
            }
        }
        // Split gives at least one part, so the last one exists. For "Ctrl+" it is empty, which
        // KeyOf answers with Null, and the hint is refused.
        var key = KeyOf(parts[^1]);
        if (key == KeyboardKey.Null) return false;
        chord = new KeyChord(key, shift, ctrl, alt);
        return true;
    }

    /// <summary>The chord as a badge writes it on a US keyboard ("Shift+1", "Q", "Esc"), the form <see cref="TryParse"/> reads.</summary>
    public override string ToString()
        => (Ctrl ? "Ctrl+" : "") + (Alt ? "Alt+" : "") + (Shift ? "Shift+" : "") + NameOf(Key);

    /// <summary>A key's name on a US keyboard, or its number where it has no name here.</summary>
    public static string NameOf(KeyboardKey key)
    {
        // The ranges here rely on the enum numbering letters, digits and function keys
        // consecutively: F1 plus 4 gives "F5".
        if (key is >= KeyboardKey.A and <= KeyboardKey.Z) return ((char)('A' + (key - KeyboardKey.A))).ToString();
        if (key is >= KeyboardKey.Zero and <= KeyboardKey.Nine) return ((char)('0' + (key - KeyboardKey.Zero))).ToString();
        if (key is >= KeyboardKey.F1 and <= KeyboardKey.F12) return "F" + (1 + (key - KeyboardKey.F1)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Keypad digits get the same names as the main row, so a name read back gives the main-row
        // key.
        if (key is >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9) return ((char)('0' + (key - KeyboardKey.Kp0))).ToString();
        return key switch
        {
            KeyboardKey.Equal or KeyboardKey.KpAdd => "+",
            KeyboardKey.Minus or KeyboardKey.KpSubtract => "-",
            KeyboardKey.Comma => ",",
            KeyboardKey.Period => ".",
            KeyboardKey.Slash => "/",
            KeyboardKey.Semicolon => ";",
            KeyboardKey.Escape => "Esc",
            KeyboardKey.Space => "Space",
            KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
            KeyboardKey.Tab => "Tab",
            KeyboardKey.Backspace => "Backspace",
            KeyboardKey.Delete => "Del",
            KeyboardKey.Insert => "Ins",
            KeyboardKey.Home => "Home",
            KeyboardKey.End => "End",
            KeyboardKey.PageUp => "PgUp",
            KeyboardKey.PageDown => "PgDn",
            KeyboardKey.Left => "Left",
            KeyboardKey.Right => "Right",
            KeyboardKey.Up => "Up",
            KeyboardKey.Down => "Down",
            _ => ((int)key).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
    }

    /// <summary>
    /// Returns Null for a name it does not know. Letter case is ignored but spaces are not trimmed;
    /// TryParse has done that already.
    /// </summary>
    internal static KeyboardKey KeyOf(string name)
    {
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z') return KeyboardKey.A + (c - 'A');
            if (c is >= '0' and <= '9') return KeyboardKey.Zero + (c - '0');
            // Both '+' and '=' give the Equal key and neither sets Shift, so a plain "+" hint
            // matches that key pressed without Shift.
            return c switch
            {
                '+' or '=' => KeyboardKey.Equal,
                '-' => KeyboardKey.Minus,
                ',' => KeyboardKey.Comma,
                '.' => KeyboardKey.Period,
                '/' => KeyboardKey.Slash,
                ';' => KeyboardKey.Semicolon,
                ' ' => KeyboardKey.Space,
                _ => KeyboardKey.Null,
            };
        }
        var n = name.ToLowerInvariant();
        // The number must be 1 to 12: "f12" gives F1 plus 11, while "f0" and "f13" fall through to
        // the names below and end as Null.
        if (n.Length is 2 or 3 && n[0] == 'f' && int.TryParse(n[1..], out var f) && f is >= 1 and <= 12) return KeyboardKey.F1 + (f - 1);
        return n switch
        {
            "esc" or "escape" => KeyboardKey.Escape,
            "space" => KeyboardKey.Space,
            "enter" or "return" => KeyboardKey.Enter,
            "tab" => KeyboardKey.Tab,
            "backspace" => KeyboardKey.Backspace,
            "del" or "delete" => KeyboardKey.Delete,
            "ins" or "insert" => KeyboardKey.Insert,
            "home" => KeyboardKey.Home,
            "end" => KeyboardKey.End,
            "pgup" or "pageup" => KeyboardKey.PageUp,
            "pgdn" or "pagedown" => KeyboardKey.PageDown,
            "left" => KeyboardKey.Left,
            "right" => KeyboardKey.Right,
            "up" => KeyboardKey.Up,
            "down" => KeyboardKey.Down,
            _ => KeyboardKey.Null,
        };
    }

    /// <summary>F11 and Alt+Enter switch the window to full screen before any button sees them.</summary>
    public static bool WindowKeeps(KeyboardKey key, bool shift, bool ctrl, bool alt)
        => (key == KeyboardKey.F11 && !shift && !ctrl && !alt) || (alt && key is KeyboardKey.Enter or KeyboardKey.KpEnter);

    /// <summary>Keys that count as the same key (the keypad's digits and enter).</summary>
    public bool Matches(KeyboardKey pressed, bool shift, bool ctrl, bool alt)
    {
        // Modifiers must agree exactly, so Ctrl+Shift+1 does not set off a "Shift+1" button.
        if (shift != Shift || ctrl != Ctrl || alt != Alt) return false;
        if (pressed == Key) return true;
        // This works one way only. A chord on Seven accepts the keypad's 7, found as Kp0 plus 7,
        // but a chord built on the keypad key accepts just that key. The pairs below follow the
        // same rule.
        if (Key is >= KeyboardKey.Zero and <= KeyboardKey.Nine && pressed == KeyboardKey.Kp0 + (Key - KeyboardKey.Zero)) return true;
        if (Key == KeyboardKey.Enter && pressed == KeyboardKey.KpEnter) return true;
        if (Key == KeyboardKey.Equal && pressed == KeyboardKey.KpAdd) return true;
        if (Key == KeyboardKey.Minus && pressed == KeyboardKey.KpSubtract) return true;
        return false;
    }
}
