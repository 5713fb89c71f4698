namespace Palisade.Game.Production;

/// <summary>What a spawner made of a request for one more unit.</summary>
public enum SpawnResult { Accepted, ShortOfStone, ShortOfFood, ShortOfWood, AtCap, Locked }

/// <summary>
/// A spawner's answer to a request, with what was short: the card shows this and works nothing out
/// again. <see cref="Result"/> names the first reason the spawner met; the shortfalls are all of them.
/// </summary>
public readonly record struct SpawnAnswer(SpawnResult Result, int FoodShort = 0, int WoodShort = 0, int StoneShort = 0, int Cap = 0)
{
    public bool Accepted => Result == SpawnResult.Accepted;

    public static readonly SpawnAnswer Yes = new(SpawnResult.Accepted);
    public static readonly SpawnAnswer Locked = new(SpawnResult.Locked);
}
