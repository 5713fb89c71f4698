
namespace Palisade.Game.Hud;

/// <summary>Opens and closes one menu panel; the panel always starts closed.</summary>
public sealed class UIManager : Component
{
    private GameObject? panelMenu;

    /// <summary>The panel this manager opens and closes; set by the scene builder.</summary>
    public GameObject? PanelMenu { get => panelMenu; set => panelMenu = value; }

    protected override void Load()
    {
        panelMenu?.SetActive(false);
    }

    public void ShowMenu() => panelMenu?.SetActive(true);

    public void HideMenu() => panelMenu?.SetActive(false);
}
