
using Palisade.Game.Hud.Feedback;

namespace Palisade.Game.Hud;

/// <summary>Opens the maker's store page and social pages in the system browser.</summary>
public sealed class Links : Component
{
    public const string StoreKey = "links.store";
    public const string FacebookKey = "links.facebook";
    public const string InstagramKey = "links.instagram";
    public const string LinkedinKey = "links.linkedin";
    public const string TwitterKey = "links.twitter";

    private static readonly string[] PageKeys = { StoreKey, FacebookKey, InstagramKey, LinkedinKey, TwitterKey };

    public void playStore() => open(StoreKey);
    public void Facebook() => open(FacebookKey);
    public void Instagram() => open(InstagramKey);
    public void LinkedIn() => open(LinkedinKey);
    public void twitter() => open(TwitterKey);

    /// <summary>What the player reads beside the link when its page did not open.</summary>
    public const string Failed = "Could not open the link";

    // The address is handed to the system's opener, which would run whatever it is given; only a
    // well-formed https page that is one of our own configured pages may get that far.
    /// <summary>Opens the page kept under this key; says so beside the pressed link when it cannot.</summary>
    public bool open(string key, Button? near = null)
    {
        if (!TryPage(key, out var page) || !IsConfiguredPage(page))
        {
            Log("link " + key + " is not a configured https page");
            Notice.Of(Engine)?.show(Failed, near);
            return false;
        }
        if (Engine.Browser.Open(page)) return true;
        Log("link " + key + ": the browser did not open " + page.AbsoluteUri);
        Notice.Of(Engine)?.show(Failed, near);
        return false;
    }

    private bool TryPage(string key, out Uri page)
    {
        page = null!;
        if (!Engine.Settings.TryGetValue(key, out var address) || string.IsNullOrWhiteSpace(address)) return false;
        if (!Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps) return false;
        page = uri;
        return true;
    }

    private bool IsConfiguredPage(Uri page)
    {
        for (int i = 0; i < PageKeys.Length; i++)
            if (TryPage(PageKeys[i], out var configured) && configured == page) return true;
        return false;
    }
}
