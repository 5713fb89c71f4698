namespace Palisade.Game.Hud;

/// <summary>Keeps an element at the right end of its parent, however wide the HUD's layout makes the parent.</summary>
public sealed class KeepRight : Component
{
    public float margin = 8;
    private UiRect? rect, parent;

    protected override void Start()
    {
        rect = GetComponent<UiRect>();
        parent = GameObject.Parent?.GetComponent<UiRect>();
        Place();
    }

    protected override void Update() => Place();

    private void Place()
    {
        if (rect == null || parent == null) return;
        float x = parent.Width - rect.Width - margin;
        if (rect.X != x) rect.X = x;
    }
}
