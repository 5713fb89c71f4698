
namespace Palisade.Game.Ads;

/// <summary>What a reward button calls with its placement name.</summary>
public sealed class AdButtons : Component
{
    public AdsManager? ads;

    protected override void Start()
    {
        ads = FindSingle<AdsManager>();
    }

    public void showAd(string ad) => ads?.showAd(ad);
}
