
namespace Palisade.Game.Ads;

/// <summary>Registers the win menu's double-coin button, so that the reward can hide it once used.</summary>
public sealed class x2btn : Component
{
    public AdsManager? ads;

    protected override void Start()
    {
        ads = FindSingle<AdsManager>();
        if (ads != null) ads.x2coin = GameObject;
    }
}
