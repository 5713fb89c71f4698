namespace Palisade.Game.Units;

/// <summary>
/// A kind's stats as a level reads them: the row's number, raised by whatever the player has bought of
/// its stored upgrade. Read once when the level starts: an upgrade bought later reaches the next load.
/// </summary>
public static class UnitStats
{
    public static float Health(UnitKindDef kind, Preferences prefs) => Stat(kind.Health, kind.Upgrades?.Health, prefs);

    public static float Damage(UnitKindDef kind, Preferences prefs) => Stat(kind.Damage ?? 0, kind.Upgrades?.Damage, prefs);

    public static float Bag(UnitKindDef kind, Preferences prefs) => Stat(kind.Bag ?? 0, kind.Upgrades?.Bag, prefs);

    public static float Rate(UnitKindDef kind, Preferences prefs) => Stat(kind.Rate ?? 0, kind.Upgrades?.Rate, prefs);

    /// <summary>
    /// A stored stat holds the bought value itself, not what was bought. Where the row keeps the stock
    /// value the stored one is read as it is (the same float the game always read); a row that changed the
    /// stock value gets the purchases on top of its own.
    /// </summary>
    public static float Stat(float row, string? key, Preferences prefs)
    {
        if (key == null || Keys.Find(key) is not StatKey stat) return row;
        float stored = stat.Read(prefs);
        return row == stat.DefaultValue ? stored : row + (stored - stat.DefaultValue);
    }

    /// <summary>The figure a stored stat stands on: the row of the first kind that lists it, or the key's stock value.</summary>
    public static float RowValue(UnitsDef units, StatKey key)
    {
        foreach (var k in units.Kinds)
        {
            var up = k.Upgrades;
            if (up == null) continue;
            if (up.Health == key.Name) return k.Health;
            if (up.Damage == key.Name) return k.Damage ?? key.DefaultValue;
            if (up.Bag == key.Name) return k.Bag ?? key.DefaultValue;
            if (up.Rate == key.Name) return k.Rate ?? key.DefaultValue;
        }
        return key.DefaultValue;
    }

    public static bool IsGatherer(this UnitKindDef kind) => kind.Role == "gatherer";

    public static bool IsRanged(this UnitKindDef kind) => kind.Role == "ranged";
}
