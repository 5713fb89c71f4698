namespace Palisade.Runtime.Platform;

/// <summary>
/// Our own test-mode rewarded-video network. Placements become ready a short while after
/// initialisation and again after each show; a show reports start, then finish after the ad's length
/// on the frame clock (or at once as skipped when the player skips it).
/// </summary>
public class TestAdNetwork : IAdNetwork, IFrameTick
{
    private readonly List<IAdListener> listeners = new();
    private readonly Dictionary<string, double> readyAt = new();
    private readonly HashSet<string> announced = new();
    private double now;

    public TestAdNetwork(double readyDelay = 1.0, double adLength = 5.0)
    {
        ReadyDelay = readyDelay;
        AdLength = adLength;
    }

    public double ReadyDelay { get; }
    public double AdLength { get; }
    public string? GameId { get; private set; }
    public bool TestMode { get; private set; }
    public bool IsInitialized { get; private set; }
    public AdShowing? Showing { get; private set; }
    public bool BannerVisible { get; private set; }
    public string? BannerPlacement { get; private set; }
    public BannerPosition BannerPosition { get; private set; }
    public List<string> Calls { get; } = new();
    /// <summary>Placements this network serves; any other name is reported as an error.</summary>
    public HashSet<string> Placements { get; } = new() { "rewardedVideo", "doublecoin", "getGems", "upgrade", "banner" };

    public void AddListener(IAdListener listener) { if (!listeners.Contains(listener)) listeners.Add(listener); }
    public void RemoveListener(IAdListener listener) => listeners.Remove(listener);

    public void Initialize(string gameId, bool testMode)
    {
        Calls.Add($"initialize {gameId} {testMode}");
        if (IsInitialized) return;
        GameId = gameId;
        TestMode = testMode;
        IsInitialized = true;
        foreach (var p in Placements) readyAt[p] = now + ReadyDelay;
    }

    public bool IsReady(string placementId)
        => IsInitialized && Showing == null && readyAt.TryGetValue(placementId, out var t) && t <= now;

    public void Show(string placementId)
    {
        Calls.Add($"show {placementId}");
        if (!IsReady(placementId))
        {
            Each(l => l.OnAdError($"placement {placementId} is not ready"));
            return;
        }
        readyAt[placementId] = double.MaxValue;
        announced.Remove(placementId);
        Showing = new AdShowing(placementId, AdLength);
        Each(l => l.OnAdStart(placementId));
    }

    /// <summary>Said as the player skips a showing ad, before its end is reported (a recording keeps it).</summary>
    public event Action? Skipping;

    /// <summary>The player pressed the skip control of the test ad.</summary>
    public void Skip()
    {
        if (Showing == null) return;
        Skipping?.Invoke();
        Finish(ShowResult.Skipped);
    }

    private void Finish(ShowResult result)
    {
        if (Showing == null) return;
        var p = Showing.Placement;
        Showing = null;
        readyAt[p] = now + ReadyDelay;
        Each(l => l.OnAdFinish(p, result));
    }

    public void SetBannerPosition(BannerPosition position) { BannerPosition = position; Calls.Add($"banner position {position}"); }

    public void ShowBanner(string placementId)
    {
        Calls.Add($"banner show {placementId}");
        BannerPlacement = placementId;
        BannerVisible = true;
    }

    public void HideBanner(bool destroy = false)
    {
        Calls.Add(destroy ? "banner destroy" : "banner hide");
        BannerVisible = false;
    }

    public void Tick(Engine engine)
    {
        now += engine.Time.UnscaledDeltaTime;
        if (Showing != null)
        {
            Showing.Elapsed += engine.Time.UnscaledDeltaTime;
            if (Showing.Elapsed >= Showing.Length - 1e-9) Finish(ShowResult.Finished);
        }
        if (!IsInitialized) return;
        foreach (var (p, t) in readyAt)
        {
            if (t <= now && announced.Add(p))
            {
                var placement = p;
                Each(l => l.OnAdReady(placement));
            }
        }
    }

    private void Each(Action<IAdListener> call)
    {
        foreach (var l in listeners.ToArray()) call(l);
    }
}

/// <summary>The headless run's network: the same test network, answering without a screen.</summary>
public sealed class HeadlessAdNetwork : TestAdNetwork
{
    public HeadlessAdNetwork(Engine engine) : base() { _ = engine; }
}

/// <summary>Our own test-mode native ad network: one test native ad, a banner that does nothing.</summary>
public sealed class HeadlessNativeAdNetwork : INativeAdNetwork, IFrameTick
{
    private readonly List<(double at, Action<NativeAd> loaded)> pending = new();
    private double now;
    public string? AppId { get; private set; }
    public List<string> Calls { get; } = new();

    public void Initialize(string appId) { AppId = appId; Calls.Add($"initialize {appId}"); }

    public void LoadNative(string unitId, Action<NativeAd> loaded)
    {
        Calls.Add($"load native {unitId}");
        pending.Add((now + 0.5, loaded));
    }

    public object CreateBanner(string unitId, BannerPosition position) { Calls.Add($"banner create {unitId} {position}"); return new object(); }
    public void LoadBanner(object banner) => Calls.Add("banner load");
    public void DestroyBanner(object banner) => Calls.Add("banner destroy");

    public void Tick(Engine engine)
    {
        now += engine.Time.UnscaledDeltaTime;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            if (pending[i].at > now) continue;
            var cb = pending[i].loaded;
            pending.RemoveAt(i);
            cb(new NativeAd
            {
                IconTexture = "ad.icon",
                AdChoicesTexture = "ad.choices",
                Headline = "Test native ad: Palisade",
                CallToAction = "INSTALL",
                Advertiser = "Palisade test ads",
            });
        }
    }
}
