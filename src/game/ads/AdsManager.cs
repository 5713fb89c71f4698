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
    public Ledger? ledger;
    public MainMenu? mainMenu;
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
            Notice.Of(Engine)?.show("No video is ready yet; try again in a moment", null);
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

    // what a video paid is said beside its button and written to the log in the same words, once the
    // store holds it: a log that says "paid" for a reward a kill then lost would mislead whoever reads it
    private void Paid(string text, Button? near, Color4 colour)
    {
        Notice.Of(Engine)?.show(text, near, colour);
        Log(text);
    }

    /// <summary>What a video pays (rules/economy.json videoRewards).</summary>
    public int videoCoins = GameRules.Stock.Economy.VideoRewards.Coins;
    public int videoGems = GameRules.Stock.Economy.VideoRewards.Gems;
    public int videoPoints = GameRules.Stock.Economy.VideoRewards.UpgradePoints;

    // Every finished show pays, whatever the network reports as its result.
    public void OnAdFinish(string placementId, ShowResult showResult)
    {
        string? paid;
        // taken before the reward may hide it (the double-coin button goes once it has paid)
        var near = Near(placementId);
        // a reward is one change of the store, however many keys it touches; it is said once that is written
        using (Engine.Preferences.Batch()) paid = Pay(placementId);
        if (paid != null) Paid(paid, near, new Color4(150, 230, 120));
    }

    /// <summary>Pays the reward of the placement; what it paid, in words, or null.</summary>
    private string? Pay(string placementId)
    {
        // The ledger, the menus and the button belong to the scene that registered them last; after a
        // scene change without them there is nothing to pay into.
        var ledger = Exists(this.ledger) ? this.ledger : null;
        if (placementId == "rewardedVideo")
        {
            ledger?.addCoin(videoCoins);
            return ledger != null ? $"+{videoCoins} coins from the video" : null;
        }
        if (placementId == "doublecoin")
        {
            if (!Exists(mainMenu)) return null;
            ledger?.addCoin(mainMenu!.addcoin);
            if (mainMenu!.coinTxt != null) mainMenu.coinTxt.Content = (mainMenu.addcoin * 2).ToString(CultureInfo.InvariantCulture);
            if (Exists(x2coin)) x2coin!.SetActive(false);
            return ledger != null ? $"+{mainMenu.addcoin} coins from the video" : null;
        }
        if (placementId == "getGems")
        {
            ledger?.addGems(videoGems);
            return ledger != null ? $"+{videoGems} gems from the video" : null;
        }
        if (placementId == "upgrade")
        {
            ledger?.addUpgrade(videoPoints);
            if (ledger == null) return null;
            return videoPoints == 1 ? "+1 upgrade point from the video" : $"+{videoPoints} upgrade points from the video";
        }
        return null;
    }
}
