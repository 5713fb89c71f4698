/*
 * Fills its text once, at start, with "LEVEL " and the stored level number in culture-independent
 * digits.
 */
using System.Globalization;

namespace Palisade.Game.Level;

/// <summary>Writes the level caption.</summary>
public sealed class LevelCaption : Component
{
    public Text? text;

    protected override void Start()
    {
        if (text != null) text.Content = "LEVEL " + LevelWatcher.StoredLevel(Engine).ToString(CultureInfo.InvariantCulture);
    }
}
