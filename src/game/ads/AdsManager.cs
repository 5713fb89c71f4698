using System.Globalization;

namespace Palisade.Game.Ads;

/// <summary>
/// The one ad manager, kept across scene loads: it shows rewarded placements on request and pays
/// their reward when the network reports the show finished.
/// </summary>
public sealed class AdsManager : Component, IAdListener
{
#pragma warning disable CS0414 // the default placement is kept with the manager though nothing asks for it
    private string palcement = "rewardedVideo";
#pragma warning restore CS0414
    public colletion? colletion;
    public mainMenu? mainMenu;
    public GameObject? x2coin;

    private bool duplicate;

    /// <summary>The live manager of this game, if one has loaded.</summary>
    /// <remarks>"The one live manager" belongs to the running game (the engine), not to the process.</remarks>
    public static AdsManager? Instance(Engine engine) => engine.Singleton<AdsManager>();

    protected override void Load()
    {
        if (!Engine.ClaimSingleton(this))
        {
            duplicate = true;
            Engine.Destroy(GameObject);
            return;
        }
    }

    protected override void Start()
    {
        if (duplicate) return;
        Engine.Ads.AddListener(this);
        Engine.Ads.Initialize(AdsSettings.GameId(Engine), AdsSettings.TestMode(Engine));
    }

    protected override void OnDestroy()
    {
        if (!duplicate) Engine.Ads.RemoveListener(this);
    }

    public void showAd(string p)
    {
        if (!Engine.Ads.IsReady(p))
        {
            notice.Of(Engine)?.show("No video is ready yet; try again in a moment", null);
            return;
        }
        Log(p);
        Engine.Ads.Show(p);
    }

    public void OnAdReady(string placementId) { }

    public void OnAdError(string message) => Log(message);

    public void OnAdStart(string placementId) { }

    // The reward is said beside the button that asked for the video, where it is still on screen.
    private Button? Near(string placementId)
        => Engine.FindButton("ad." + placementId) is { } b && UiReach.Shown(b) == PressRefusal.None ? b : null;

    // what a video paid is said beside its button and written to the log in the same words
    private void Paid(string text, string placementId, Color4 colour)
    {
        notice.Of(Engine)?.show(text, Near(placementId), colour);
        Log(text);
    }

    /// <summary>What a video pays (rules/economy.json videoRewards).</summary>
    public int videoCoins = GameRules.Stock.Economy.VideoRewards.Coins;
    public int videoGems = GameRules.Stock.Economy.VideoRewards.Gems;
    public int videoPoints = GameRules.Stock.Economy.VideoRewards.UpgradePoints;

    // Every finished show pays, whatever the network reports as its result.
    public void OnAdFinish(string placementId, ShowResult showResult)
    {
        // The ledger, the menus and the button belong to the scene that registered them last; after a
        // scene change without them there is nothing to pay into.
        var ledger = Exists(colletion) ? colletion : null;
        // a reward is one change of the store, however many keys it touches
        using var change = Engine.Preferences.Batch();
        var paid = new Color4(150, 230, 120);
        if (placementId == "rewardedVideo")
        {
            ledger?.addCoin(videoCoins);
            if (ledger != null) Paid($"+{videoCoins} coins from the video", placementId, paid);
        }
        else if (placementId == "doublecoin")
        {
            if (!Exists(mainMenu)) return;
            ledger?.addCoin(mainMenu!.addcoin);
            if (ledger != null) Paid($"+{mainMenu!.addcoin} coins from the video", placementId, paid);
            if (mainMenu!.coinTxt != null) mainMenu.coinTxt.Content = (mainMenu.addcoin * 2).ToString(CultureInfo.InvariantCulture);
            if (Exists(x2coin)) x2coin!.SetActive(false);
        }
        else if (placementId == "getGems")
        {
            ledger?.addGems(videoGems);
            if (ledger != null) Paid($"+{videoGems} gems from the video", placementId, paid);
        }
        else if (placementId == "upgrade")
        {
            ledger?.addUpgrade(videoPoints);
            if (ledger != null) Paid(videoPoints == 1 ? "+1 upgrade point from the video" : $"+{videoPoints} upgrade points from the video", placementId, paid);
        }
    }
}
