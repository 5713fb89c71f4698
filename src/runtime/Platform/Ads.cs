namespace Palisade.Runtime.Platform;

public enum ShowResult { Failed, Skipped, Finished }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>The listener a rewarded-video network reports to.</summary>
public interface IAdListener
{
    void OnAdReady(string placementId);
    void OnAdError(string message);
    void OnAdStart(string placementId);
    void OnAdFinish(string placementId, ShowResult showResult);
}

/// <summary>A rewarded-video and banner ad network.</summary>
public interface IAdNetwork
{
    void AddListener(IAdListener listener);
    void RemoveListener(IAdListener listener);
    void Initialize(string gameId, bool testMode);
    bool IsInitialized { get; }
    bool IsReady(string placementId);
    void Show(string placementId);
    void SetBannerPosition(BannerPosition position);
    void ShowBanner(string placementId);
    void HideBanner(bool destroy = false);
    bool BannerVisible { get; }
    /// <summary>The ad being shown, if any (drawn full screen by the desktop).</summary>
    AdShowing? Showing { get; }
}

/// <summary>A test ad in progress: its placement and how much of it is left.</summary>
public sealed class AdShowing
{
    public AdShowing(string placement, double length) { Placement = placement; Length = length; }
    public string Placement { get; }
    public double Length { get; }
    public double Elapsed { get; set; }
    public double Remaining => Math.Max(0, Length - Elapsed);
}

/// <summary>One loaded native ad of the second network.</summary>
public sealed class NativeAd
{
    public string IconTexture { get; init; } = "";
    public string AdChoicesTexture { get; init; } = "";
    public string Headline { get; init; } = "";
    public string CallToAction { get; init; } = "";
    public string Advertiser { get; init; } = "";
    public List<(string role, GameObject view)> RegisteredViews { get; } = new();
    public void Register(string role, GameObject view) => RegisteredViews.Add((role, view));
}

/// <summary>The second network: native ads and its own banner.</summary>
public interface INativeAdNetwork
{
    void Initialize(string appId);
    void LoadNative(string unitId, Action<NativeAd> loaded);
    object CreateBanner(string unitId, BannerPosition position);
    void LoadBanner(object banner);
    void DestroyBanner(object banner);
}
