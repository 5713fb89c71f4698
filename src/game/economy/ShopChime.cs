namespace Palisade.Game.Economy;

/// <summary>
/// A shop's sound: the chime of a purchase that changes the game (the special shop's speed-up and early
/// units, a step of the upgrade shop).
/// </summary>
public sealed class ShopChime : Component
{
    public string sound = "levelup";

    /// <summary>Puts the chime on the shop: from now on each such purchase plays it.</summary>
    public static ShopChime Attach(ItemShop shop)
    {
        var c = shop.GameObject.AddComponent<ShopChime>();
        shop.Bought += c.Chime;
        return c;
    }

    /// <inheritdoc cref="Attach(ItemShop)"/>
    public static ShopChime Attach(UpgradeShop shop)
    {
        var c = shop.GameObject.AddComponent<ShopChime>();
        shop.Bought += c.Chime;
        return c;
    }

    private void Chime(string what) => AudioManager.Instance(Engine)?.play(sound);
}
