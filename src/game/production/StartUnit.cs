namespace Palisade.Game.Production;

/// <summary>
/// Marks a unit the level hands the player at its start (the free workers): it is the player's to
/// lose, but not one the player made.
/// </summary>
public sealed class StartUnit : Component
{
}
