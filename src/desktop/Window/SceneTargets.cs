using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Window;

/// <summary>
/// The targets a drawn frame would leave, worked out from the scene without drawing (the headless run,
/// at the layout's own scale): every shown button and draggable slider, and every picture that takes
/// the mouse for the button it belongs to, in drawing order. The window's renderer records the same
/// targets as it draws (<see cref="UiRenderer"/>), by the same rule (<see cref="UiReach"/>).
/// </summary>
internal static class SceneTargets
{
    public static void Fill(Engine engine, UiTargets targets)
    {
        targets.Clear();
        foreach (var canvas in UiReach.ShownCanvases(engine)) Node(canvas.GameObject, null, targets);
    }

    private static void Node(GameObject go, Button? owner, UiTargets targets)
    {
        if (!go.ActiveInHierarchy) return;
        var button = go.GetComponent<Button>();
        if (button is { Enabled: false }) button = null;
        if (go.GetComponent<UiRect>() is { Enabled: true } rect)
        {
            var (x, y, w, h) = rect.ScreenRect;
            bool blocks = false;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case Image img: blocks |= UiReach.TakesMouse(img); break;
                    case RawImage raw: blocks |= UiReach.TakesMouse(raw); break;
                    case Slider { Enabled: true, Interactive: true } slider: targets.Add(new UiTarget(x, y, w, h, null, slider, null, null)); break;
                }
            }
            if (button != null) targets.Add(new UiTarget(x, y, w, h, button, null, null, button.KeyHint));
            else if (blocks) targets.Add(new UiTarget(x, y, w, h, owner, null, null, null));
        }
        var kids = go.Children;
        for (int i = 0; i < kids.Count; i++) Node(kids[i], button ?? owner, targets);
    }
}
