
namespace Palisade.Game.Economy;

/// <summary>
/// The special shop: a once-per-level speed-up and material packs for coins, coin packs and early unit
/// unlocks for gems.
/// </summary>
public sealed class ItemShop : Component
{
    public Ledger? ledger;
    private bool isSpeed;
    public GameObject? rock;
    public GameObject? fruit;
    public GameObject? tree;
    public Animator? animator;
    public ShopMessage? message;
    public GameObject? archer;
    public GameObject? archer1;
    public GameObject? spear;
    public GameObject? spear1;

    /// <summary>
    /// A purchase that changes the level went through: "speed" for the speed-up, "unlock" for a unit opened
    /// early. The shop plays no sound itself; <see cref="ShopChime"/> answers this.
    /// </summary>
    public event Action<string>? Bought;

    /// <summary>The exchange's packs and the unlocks' prices (rules/economy.json).</summary>
    public IReadOnlyList<CoinPackDef> coinPacks = GameRules.Stock.Economy.Shop.CoinPacks;
    public int spearGems = GameRules.Stock.Economy.Shop.UnlockGems.Spear;
    public int archerGems = GameRules.Stock.Economy.Shop.UnlockGems.Archer;
    /// <summary>Food, wood or stone a pack adds.</summary>
    public int packAmount = GameRules.Stock.Economy.Shop.PackAmount;

    /// <summary>Coins received for a gem amount on the stock exchange; 0 for an amount not offered.</summary>
    public static int CoinsFor(int gems) => CoinsFor(GameRules.Stock.Economy.Shop.CoinPacks, gems);

    private static int CoinsFor(IReadOnlyList<CoinPackDef> packs, int gems)
    {
        foreach (var p in packs) if (p.Gems == gems) return p.Coins;
        return 0;
    }

    /// <summary>Whether the speed-up was bought in this level.</summary>
    public bool SpeedActive => isSpeed;

    /// <summary>Doubles the game speed for the rest of this level; once per level.</summary>
    public void speedUp(float c)
    {
        if (ledger == null || ledger.getCoin() < c || isSpeed) return;
        ledger.removeCoin(c);
        Time.TimeScale = 2;
        isSpeed = true;
        Bought?.Invoke("speed");
    }

    public void addFood(float c)
    {
        if (!StartPack(c, fruit)) return;
        ledger!.removeCoin(c);
        ledger.addFood(packAmount);
    }

    public void addRock(float c)
    {
        if (!StartPack(c, rock)) return;
        ledger!.removeCoin(c);
        ledger.addRock(packAmount);
    }

    public void addTree(float c)
    {
        if (!StartPack(c, tree)) return;
        ledger!.removeCoin(c);
        ledger.addWood(packAmount);
    }

    /// <summary>Plays the pack animation with only the bought pack's picture showing, if the coins suffice.</summary>
    private bool StartPack(float c, GameObject? picture)
    {
        if (ledger == null || ledger.getCoin() < c) return false;
        animator?.SetTrigger("add");
        SetShown(fruit, fruit == picture);
        SetShown(rock, rock == picture);
        SetShown(tree, tree == picture);
        return true;
    }

    private static void SetShown(GameObject? obj, bool shown)
    {
        if (Exists(obj)) obj!.SetActive(shown);
    }

    /// <summary>What the message panel says of an amount no coin pack is sold for.</summary>
    public const string NoSuchPack = "No coin pack is sold for that many gems";

    /// <summary>Exchanges gems for coins at the pack rates, reporting the result on the message panel.</summary>
    public void addCoin(int c)
    {
        if (ledger == null) return;
        int coins = CoinsFor(coinPacks, c);
        // an amount no pack is sold for buys nothing, so it costs nothing
        if (coins == 0)
        {
            message?.show(NoSuchPack);
            return;
        }
        if (ledger.getGems() < c)
        {
            message?.show($"Need {c - ledger.getGems()} more gems");
            return;
        }
        message?.show("Purchase Complete");
        // the gems paid and the coins bought are saved together
        using (Engine.Preferences.Batch())
        {
            ledger.removeGems(c);
            ledger.addCoin(coins);
        }
    }

    /// <summary>
    /// Unlocks the spear unit or the archer for this level, for its price in gems. An amount that is
    /// the price of neither, or the price of a unit already there, would buy nothing: it is refused
    /// and costs nothing.
    /// </summary>
    public void unlock(int gems)
    {
        if (ledger == null || ledger.getGems() < gems) return;
        var (on, off) = gems == spearGems ? (spear, spear1) : gems == archerGems ? (archer, archer1) : (null, null);
        if (!Exists(on) || on!.ActiveSelf) return;
        ledger.removeGems(gems);
        SetShown(on, true);
        SetShown(off, false);
        Bought?.Invoke("unlock");
    }

    /// <summary>Whether the unit this many gems unlock is already there (unlocked, or opened by the level).</summary>
    public bool Unlocked(int gems)
    {
        var on = gems == spearGems ? spear : gems == archerGems ? archer : null;
        return Exists(on) && on!.ActiveSelf;
    }
}
