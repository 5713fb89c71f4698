namespace Palisade.Game.Economy;

/// <summary>The special shop's sound: the chime of a purchase that changes the level (the speed-up, an early unit).</summary>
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

    private void Chime(string what) => AudioManager.Instance(Engine)?.play(sound);
}
