using System.Globalization;

namespace Palisade.Game.Economy;

/// <summary>
/// The resource ledger: the one store of food, wood, stone, coins, gems, upgrade points and the worker
/// count. Coins, gems and upgrade points are written to the preferences the moment they change; the
/// materials and the worker count belong to the level and start afresh with it. It writes no label:
/// <see cref="LedgerLabels"/> shows what it holds.
/// </summary>
public sealed class Ledger : Component
{
    public const int WorkerCap = 50;

    private float rock;
    private float wood;
    private float coin;
    private float food;
    private int workers = 3;
    private int gems;
    private int upgrade;
    public AdsManager? ads;

    /// <summary>
    /// How much of each material the store holds before gatherers have to wait at home with their
    /// loads (scene data; unlimited when the scene sets none). Shop packs and refunds still come in
    /// whole: the player paid for them.
    /// </summary>
    public float storeCap = float.PositiveInfinity;

    /// <summary>
    /// Called after every change with the name of what changed ("food", "wood", "rock", "coin", "gems",
    /// "upgrade" or "workers"), and with <see cref="Everything"/> once the ledger has read its holdings.
    /// </summary>
    public Action<string>? Changed;

    public const string Everything = "all";

    /// <summary>Called when food, wood or stone comes in, with "food", "wood" or "rock" and the amount (the level's statistics count it).</summary>
    public Action<string, float>? Credited;

    protected override void Start()
    {
        ads = FindSingle<AdsManager>();
        if (ads != null) ads.ledger = this;

        rock = 0;
        wood = 0;
        food = 0;
        workers = 3;
        var prefs = Engine.Preferences;
        coin = Keys.Coin.Read(prefs);
        gems = Keys.Gems.Read(prefs);
        upgrade = Keys.Upgrade.Read(prefs);
        Notify(Everything);
    }

    /// <summary>Integer part, rounding toward zero, plain digits.</summary>
    public static string Format(float amount) => ((long)MathF.Truncate(amount)).ToString(CultureInfo.InvariantCulture);

    private void Notify(string what) => Changed?.Invoke(what);

    public void addFood(float i) { food += i; Notify("food"); Credited?.Invoke("food", i); }

    public void removeFood(float i)
    {
        if (food - i < 0) return;
        food -= i;
        Notify("food");
    }

    public void addWood(float i) { wood += i; Notify("wood"); Credited?.Invoke("wood", i); }

    public void removeWood(float i)
    {
        if (wood - i < 0) return;
        wood -= i;
        Notify("wood");
    }

    public void addRock(float i) { rock += i; Notify("rock"); Credited?.Invoke("rock", i); }

    public void removeRock(float i)
    {
        if (rock - i < 0) return;
        rock -= i;
        Notify("rock");
    }

    public void addCoin(float i)
    {
        coin += i;
        Keys.Coin.Write(Engine.Preferences, StoredCoins(coin));
        Notify("coin");
    }

    public void removeCoin(float i)
    {
        if (coin - i < 0) return;
        coin -= i;
        Keys.Coin.Write(Engine.Preferences, StoredCoins(coin));
        Notify("coin");
    }

    /// <summary>
    /// The integer part of the coins for the store. A total beyond the integer range is stored as the
    /// largest integer rather than wrapping round to a negative amount.
    /// </summary>
    private static int StoredCoins(float c)
    {
        if (c >= int.MaxValue) return int.MaxValue;
        if (c <= int.MinValue) return int.MinValue;
        return (int)MathF.Truncate(c);
    }

    public void addGems(int i)
    {
        gems = SaturatingAdd(gems, i);
        Keys.Gems.Write(Engine.Preferences, gems);
        Notify("gems");
    }

    public void removeGems(int i)
    {
        if ((long)gems - i < 0) return;
        gems -= i;
        Keys.Gems.Write(Engine.Preferences, gems);
        Notify("gems");
    }

    public void addUpgrade(int i)
    {
        upgrade = SaturatingAdd(upgrade, i);
        Keys.Upgrade.Write(Engine.Preferences, upgrade);
        Notify("upgrade");
    }

    public void removeUpgrade(int i)
    {
        if ((long)upgrade - i < 0) return;
        upgrade -= i;
        Keys.Upgrade.Write(Engine.Preferences, upgrade);
        Notify("upgrade");
    }

    public void addWorkers(int i)
    {
        if ((long)workers + i > WorkerCap) return;
        workers += i;
        Notify("workers");
    }

    public void removeWorkers(int i)
    {
        if ((long)workers - i < 0) return;
        workers -= i;
        Notify("workers");
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>What the material's store ("food", "wood" or "rock") still takes before it is full.</summary>
    public float room(string what)
    {
        float held = what switch { "food" => food, "wood" => wood, "rock" => rock, _ => 0 };
        return MathF.Max(0, storeCap - held);
    }

    public float getFood() => food;
    public float getWood() => wood;
    public float getRock() => rock;
    public float getCoin() => coin;
    public int getGems() => gems;
    public int getUpgrade() => upgrade;
    public int getWorkers() => workers;
}
