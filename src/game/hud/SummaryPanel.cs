
namespace Palisade.Game.Hud;

/// <summary>
/// Writes the level's summary onto a win or defeat menu when that menu opens. It lives on an object
/// that stays active, since the menu it watches starts closed.
/// </summary>
public sealed class SummaryPanel : Component
{
    public LevelStats? stats;
    public GameObject? menu;
    public Text? text;
    private bool shown;

    protected override void Update()
    {
        bool open = Exists(menu) && menu!.ActiveInHierarchy;
        if (open && !shown) show();
        shown = open;
    }

    public void show()
    {
        if (stats == null || text == null) return;
        stats.scan();
        text.Content = stats.summary();
    }
}
