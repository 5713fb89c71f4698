
namespace Palisade.Game.Level;

/// <summary>
/// What a stored value that no real game could have produced reads as. Progress only ever grows from
/// the stock values (a win adds, an upgrade adds), so anything below them is a damaged or hand-edited
/// store, and the game reads a value it can play with instead of breaking on it:
/// coins, gems and upgrade points below 0 read as 0; a level below 1 reads as 1; a unit stat of 0 or
/// less reads as the stock stat (a farmer that gathers nothing or a unit born dead would stall the
/// level for good). A key of the wrong kind reads as its default. Each is logged once.
/// </summary>
public static class ProgressRules
{
    public static void Install(Preferences prefs)
    {
        foreach (var (key, (kind, _)) in GameSetup.PreferenceKeys)
        {
            if (kind == PrefKind.Int) prefs.Declare(key, kind, key == "level" ? 1 : 0, PrefBelowMin.Clamp);
            // the smallest positive float: 0 itself is below it
            else prefs.Declare(key, kind, float.Epsilon, PrefBelowMin.Default);
        }
    }
}
