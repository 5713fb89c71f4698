
namespace Palisade.Game.Ads;

/// <summary>The ad networks' identifiers, read from the engine's settings.</summary>
public static class AdsSettings
{
    public const string GameIdKey = "ads.gameId";
    public const string TestModeKey = "ads.testMode";
    public const string AppIdKey = "ads2.appId";
    public const string BannerIdKey = "ads2.bannerId";
    public const string NativeIdKey = "ads2.nativeId";

    public const string DefaultGameId = "1234567";
    public const string DefaultAppId = "1000000000000001~100000000000000000001";
    public const string DefaultBannerId = "1000000000000001/100000000000000000002";
    public const string DefaultNativeId = "1000000000000001/100000000000000000003";

    public static string GameId(Engine engine) => Get(engine, GameIdKey, DefaultGameId);

    /// <summary>We only ever run the networks in test mode unless a setting says plainly otherwise.</summary>
    public static bool TestMode(Engine engine)
        => !engine.Settings.TryGetValue(TestModeKey, out var v) || !bool.TryParse(v, out var b) || b;

    public static string Get(Engine engine, string key, string fallback)
        => engine.Settings.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v : fallback;
}
