namespace Palisade.Game.Economy;

/// <summary>rules/economy.json: the store, the production line, the special shop and the win's reward.</summary>
public sealed class EconomyDef
{
    /// <summary>The most of each material the store holds.</summary>
    public required float StoreCap { get; init; }
    /// <summary>Seconds of countdown per unit on the production line.</summary>
    public required float SpawnWait { get; init; }
    public required ShopDef Shop { get; init; }
    public required WinRewardDef WinReward { get; init; }
    public required VideoRewardsDef VideoRewards { get; init; }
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
