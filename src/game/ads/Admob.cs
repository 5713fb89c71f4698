
namespace Palisade.Game.Ads;

/// <summary>
/// The second ad network: one native ad loaded into a panel of the scene, and a banner of that network
/// that can be loaded or destroyed.
/// </summary>
public sealed class Admob : Component
{
    private object? adBanner;
    private NativeAd? adNative;
    private bool nativeLoaded;
    private string idApp = "";
    private string idBanner = "";
    private string idNative = "";
    private GameObject? adNativePanel;
    private RawImage? adIcon;
    private RawImage? adChoices;
    private Text? adHeadline;
    private Text? adCallToAction;
    private Text? adAdvertiser;
    private bool nativeShown;

    /// <summary>The panel that shows the native ad and its views; set by the scene builder.</summary>
    public void bindPanel(GameObject panel, RawImage icon, RawImage choices, Text headline, Text callToAction, Text advertiser)
    {
        adNativePanel = panel;
        adIcon = icon;
        adChoices = choices;
        adHeadline = headline;
        adCallToAction = callToAction;
        adAdvertiser = advertiser;
        // Hidden until an ad has arrived, however late in the set-up the panel is handed over.
        if (!nativeShown) panel.SetActive(false);
    }

    public GameObject? NativePanel => adNativePanel;
    public bool HasBanner => adBanner != null;

    protected override void Load()
    {
        adNativePanel?.SetActive(false);
    }

    protected override void Start()
    {
        idApp = AdsSettings.Get(Engine, AdsSettings.AppIdKey, AdsSettings.DefaultAppId);
        idBanner = AdsSettings.Get(Engine, AdsSettings.BannerIdKey, AdsSettings.DefaultBannerId);
        idNative = AdsSettings.Get(Engine, AdsSettings.NativeIdKey, AdsSettings.DefaultNativeId);
        Engine.NativeAds.Initialize(idApp);
        RequestNativeAd();
    }

    private void RequestNativeAd()
    {
        Engine.NativeAds.LoadNative(idNative, ad => HandleOnUnifiedNativeAdLoaded(this, ad));
    }

    // May arrive from the network's side; it only hands the ad over, the frame hook does the scene work.
    public void HandleOnUnifiedNativeAdLoaded(object? sender, NativeAd ad)
    {
        adNative = ad;
        nativeLoaded = true;
    }

    protected override void Update()
    {
        if (!nativeLoaded || adNative == null) return;
        nativeLoaded = false;
        var ad = adNative;
        if (adIcon != null) adIcon.Texture = ad.IconTexture;
        if (adChoices != null) adChoices.Texture = ad.AdChoicesTexture;
        if (adHeadline != null) adHeadline.Content = ad.Headline;
        if (adAdvertiser != null) adAdvertiser.Content = ad.Advertiser;
        if (adCallToAction != null) adCallToAction.Content = ad.CallToAction;
        if (adIcon != null) ad.Register("icon", adIcon.GameObject);
        if (adChoices != null) ad.Register("adChoices", adChoices.GameObject);
        if (adHeadline != null) ad.Register("headline", adHeadline.GameObject);
        if (adCallToAction != null) ad.Register("callToAction", adCallToAction.GameObject);
        if (adAdvertiser != null) ad.Register("advertiser", adAdvertiser.GameObject);
        nativeShown = true;
        adNativePanel?.SetActive(true);
    }

    public void RequestBannerAd()
    {
        adBanner = Engine.NativeAds.CreateBanner(idBanner, BannerPosition.BottomCenter);
        Engine.NativeAds.LoadBanner(adBanner);
    }

    public void DestroyBannerAd() => DestroyBanner();

    protected override void OnDestroy() => DestroyBanner();

    // Forgetting the view once destroyed keeps a later destroy (or the object's own end) from
    // destroying the same banner a second time.
    private void DestroyBanner()
    {
        if (adBanner == null) return;
        Engine.NativeAds.DestroyBanner(adBanner);
        adBanner = null;
    }
}
