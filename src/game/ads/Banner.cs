
namespace Palisade.Game.Ads;

/// <summary>Shows the banner while one of the listed menus is open and hides it when none is.</summary>
public sealed class Banner : Component
{
    public GameObject?[] menu = Array.Empty<GameObject?>();
    private bool remove;
    private bool show;
    // set when the level is left by a menu: the menus are still open for the frames the next scene
    // takes to load, and must not bring the banner back over the title
    private bool stopped;

    protected override void Start()
    {
        StartRoutine(startBanner());
    }

    private IEnumerator<Wait> startBanner()
    {
        Engine.Ads.Initialize(AdsSettings.GameId(Engine), AdsSettings.TestMode(Engine));
        while (!Engine.Ads.IsReady("banner")) yield return Wait.NextFrame;
    }

    protected override void Update()
    {
        if (stopped) return;
        for (int i = 0; i < menu.Length; i++)
        {
            var m = menu[i];
            if (!Exists(m) || !m!.ActiveInHierarchy) continue;
            if (!show)
            {
                Engine.Ads.SetBannerPosition(BannerPosition.BottomCenter);
                Engine.Ads.ShowBanner("banner");
                show = true;
                remove = false;
            }
            return;
        }
        if (!remove)
        {
            Engine.Ads.HideBanner();
            remove = true;
            show = false;
        }
    }

    public void hide()
    {
        stopped = true;
        Engine.Ads.HideBanner();
        remove = true;
        show = false;
    }
}
