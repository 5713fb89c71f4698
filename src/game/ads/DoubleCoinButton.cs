
namespace Palisade.Game.Ads;

/// <summary>Registers the win menu's double-coin button, so that the reward can hide it once used.</summary>
public sealed class DoubleCoinButton : Component
{
    public AdsManager? ads;

    protected override void Start()
    {
        ads = FindSingle<AdsManager>();
        if (ads != null) ads.x2coin = GameObject;
    }

    // The manager outlives the scene: left registered, this button would keep the whole level it
    // belongs to reachable after the level is left, one more level for every win of a long session.
    protected override void OnDestroy()
    {
        if (ads != null && ReferenceEquals(ads.x2coin, GameObject)) ads.x2coin = null;
    }
}
