namespace Palisade.Game.Hud;

/// <summary>
/// Shows what the speed-up bought while it lasts: the x2 badge on the top bar, and in the menus that
/// restart the level the line saying a restart ends it (the speed-up is bought for one play of a level).
/// </summary>
public sealed class SpeedBadge : Component
{
    public ItemShop? shop;
    /// <summary>Everything shown while the speed-up runs and hidden otherwise.</summary>
    public GameObject?[] shown = Array.Empty<GameObject?>();
    private bool on;

    protected override void Start() => Show(false);

    protected override void Update()
    {
        bool now = shop != null && shop.SpeedActive;
        if (now != on) Show(now);
    }

    private void Show(bool value)
    {
        on = value;
        foreach (var go in shown)
            if (Exists(go)) go!.SetActive(value);
    }
}
