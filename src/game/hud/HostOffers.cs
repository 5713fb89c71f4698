namespace Palisade.Game.Hud;

/// <summary>Shows its button only where the program running the game offers what it asks for (the window's replay).</summary>
public sealed class HostOffers : Component
{
    public Func<bool>? offered;

    // on first showing, so a menu opened where it is not offered never draws it
    protected override void Load()
    {
        if (offered?.Invoke() != true) GameObject.SetActive(false);
    }
}
