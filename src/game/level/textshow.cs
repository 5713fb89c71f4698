/*
 * Captions the level once, at start, so a stored level changed later leaves the label as it was.
 */
using System.Globalization;

namespace Palisade.Game.Level;

/// <summary>Writes the level caption.</summary>
public sealed class textshow : Component
{
    public Text? text;

    protected override void Start()
    {
        // Stored level 3 gives "LEVEL 3"; with no label assigned, the level is not even read.
        if (text != null) text.Content = "LEVEL " + levelManage.StoredLevel(Engine).ToString(CultureInfo.InvariantCulture);
    }
}
