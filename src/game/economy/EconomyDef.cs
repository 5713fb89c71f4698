namespace Palisade.Game.Economy;

/// <summary>rules/economy.json: the store, the production line, the special shop and the win's reward.</summary>
public sealed class EconomyDef
{
    /// <summary>
    /// The most of each material the store holds, for a mod that wants one; the stock rules set none, so
    /// every deposit is credited whole and a better bag or a faster hand always brings in more.
    /// </summary>
    public float? StoreCap { get; init; }
    /// <summary>Seconds of countdown per unit on the production line.</summary>
    public required float SpawnWait { get; init; }
    public required ShopDef Shop { get; init; }
    public required WinRewardDef WinReward { get; init; }
    public required VideoRewardsDef VideoRewards { get; init; }
    /// <summary>Repairs and arms, bought with materials during the fight; no such buttons without it.</summary>
    public WorksDef? Works { get; init; }
}

/// <summary>What a rewarded video pays, by what it was watched for.</summary>
public sealed class VideoRewardsDef
{
    public required int Coins { get; init; }
    public required int Gems { get; init; }
    public required int UpgradePoints { get; init; }
}

/// <summary>The special shop of the level: coins for the speed-up and the packs, gems for coins and unlocks.</summary>
public sealed class ShopDef
{
    public required float SpeedUp { get; init; }
    public required float FoodPack { get; init; }
    public required float WoodPack { get; init; }
    public required float StonePack { get; init; }
    /// <summary>Food, wood or stone one pack adds.</summary>
    public required int PackAmount { get; init; }
    public required IReadOnlyList<CoinPackDef> CoinPacks { get; init; }
    public required UnlockGemsDef UnlockGems { get; init; }
}

/// <summary>Coins a number of gems buys.</summary>
public sealed class CoinPackDef
{
    public required int Gems { get; init; }
    public required int Coins { get; init; }
}

/// <summary>Gems that open a kind for the level before its unlock level.</summary>
public sealed class UnlockGemsDef
{
    public required int Spear { get; init; }
    public required int Archer { get; init; }
}

/// <summary>A win pays coins + coinsPerLevel × the new level, and the new level's number in upgrade points.</summary>
public sealed class WinRewardDef
{
    public required int Coins { get; init; }
    public required int CoinsPerLevel { get; init; }
}

/// <summary>What materials buy during the fight besides units: mending the walls and arming the archers.</summary>
public sealed class WorksDef
{
    public required RepairDef Repair { get; init; }
    public required ArmDef Arm { get; init; }
}

/// <summary>Stone mends the most damaged of the player's buildings by a share of its full hit points, never past full.</summary>
public sealed class RepairDef
{
    public required int Stone { get; init; }
    public required int Wood { get; init; }
    /// <summary>The share of the building's full hit points one repair gives back.</summary>
    public required float Share { get; init; }
}

/// <summary>
/// Wood arms every archer of the player's, the tower's and the ones made later, with heavier arrows:
/// each rank adds a share of their damage, and each costs more wood than the last.
/// </summary>
public sealed class ArmDef
{
    public required int Wood { get; init; }
    public required int WoodPerRank { get; init; }
    public required float Share { get; init; }
    public required int Ranks { get; init; }
}
