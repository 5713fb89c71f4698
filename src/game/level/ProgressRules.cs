
namespace Palisade.Game.Level;

/// <summary>
/// What a stored value that no real game could have produced reads as. Progress only ever grows from
/// the stock values (a win adds, an upgrade adds), so anything below them is a damaged or hand-edited
/// store, and the game reads a value it can play with instead of breaking on it: coins, gems and upgrade
/// points below 0 read as 0, a level below 1 as 1, a unit stat below its stock value as the stock value
/// (a farmer that gathers nothing or a unit born dead would stall the level for good). A unit stat above
/// the most a player can buy reads as that most: the upgrades it stands for are kept as far as they could
/// have been earned, where the stock value would throw all of them away. A key of the wrong kind reads as
/// its default. Each is logged once. The ranges are the key table's (<see cref="Keys"/>).
/// </summary>
public static class ProgressRules
{
    public static void Install(Preferences prefs)
    {
        foreach (var key in Keys.All) prefs.Declare(key.Name, key.Kind, key.Min, key.Max);
    }
}
