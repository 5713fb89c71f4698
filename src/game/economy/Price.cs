/*
 * Holds a unit's cost in three materials and words it for display.
 */
namespace Palisade.Game.Economy;

/// <summary>The price of one unit in the three materials.</summary>
public readonly record struct Price(int food, int wood, int stone)
{
    public static Price Of(PriceDef p) => new(p.Food, p.Wood, p.Stone);

    /// <summary>
    /// Materials at zero are left out: 50, 0, 20 gives "50 food, 20 stone".
    /// </summary>
    public override string ToString()
    {
        var parts = new List<string>(3);
        if (food > 0) parts.Add($"{food} food");
        if (wood > 0) parts.Add($"{wood} wood");
        if (stone > 0) parts.Add($"{stone} stone");
        return string.Join(", ", parts);
    }
}
