
namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// One call per feedback feature for the level builder: the floating credits, a production card's
/// answer to its press, and the Home / End camera jumps.
/// </summary>
public static class FeedbackBuilder
{
    public const string HomeKey = "Home", FrontKey = "End";
    public const int CreditLabels = 8;

    /// <summary>
    /// The floating credits: a pool of labels in a full-screen holder under the HUD canvas and the
    /// component that shows them. The holder covers the screen, so a larger interface scale grows each
    /// label about its own place rather than pulling the whole pool towards a corner.
    /// </summary>
    public static FloatingCredit BuildCredits(Engine engine, GameObject hud, Ledger ledger, GameObject camera, int count = CreditLabels)
    {
        var holder = HudStyle.Rect(engine, hud, "credits", 0, 0, HudStyle.Width, HudStyle.Height);
        var fc = holder.AddComponent<FloatingCredit>();
        fc.ledger = ledger;
        fc.Camera = camera;
        fc.labels = new Text?[count];
        for (int i = 0; i < count; i++)
        {
            // Off screen until used; the first frame of a label is placed before it draws.
            var t = HudStyle.Label(engine, holder, "credit" + i, "", -FloatingCredit.LabelWidth, -FloatingCredit.LabelHeight,
                FloatingCredit.LabelWidth, FloatingCredit.LabelHeight, 28);
            t.Enabled = false;
            fc.labels[i] = t;
        }
        return fc;
    }

    /// <summary>The one line that says why a press did nothing, on a plate on its own canvas over every menu.</summary>
    public static Notice BuildNotice(Engine engine)
    {
        var canvas = HudStyle.Canvas(engine, "noticeCanvas", 16);
        var plate = HudStyle.Rect(engine, canvas, "notice", 0, 0, Notice.MinWidth, Notice.Height, active: false);
        var back = plate.AddComponent<Image>();
        back.Color = new Color4(20, 15, 11, 245);
        // a light edge sets the plate off the dark wood of the title's panels
        back.Outline = new Color4(214, 170, 100);
        back.CornerRadius = 8;
        back.PassesClicks = true;
        var n = canvas.AddComponent<Notice>();
        n.plate = plate;
        n.text = HudStyle.Label(engine, plate, "text", "", 10, 0, Notice.MinWidth - 20, Notice.Height, Notice.FontSize);
        return n;
    }

    /// <summary>The answer of a production card to its press; the spawner may be given later.</summary>
    public static CardFeedback AttachCard(GameObject card, Spawner? spawner = null)
    {
        var fx = card.AddComponent<CardFeedback>();
        fx.spawner = spawner;
        return fx;
    }

    /// <summary>
    /// Two small buttons over the minimap strip (166, 72, 1106 x 40): the base at its left end, the front
    /// near its right end, clear of the key badge the strip itself wears in its top right corner. Build
    /// them after the minimap so they sit on top of it.
    /// </summary>
    public static CameraJump BuildCameraJumps(Engine engine, GameObject hud, GameObject camera, float homeX, GameObject? middle,
        float stripX = 166, float stripY = 72, float stripW = 1106, float stripH = 40)
    {
        var go = engine.Create("cameraJump");
        var j = go.AddComponent<CameraJump>();
        j.Camera = camera;
        j.homeX = homeX;
        j.middle = middle;
        float h = stripH - 4, y = stripY + 2;
        JumpButton(engine, hud, "camera.home", "Base", "icon.home", stripX + 2, y, h, HomeKey, "Look at your base.", j.home);
        JumpButton(engine, hud, "camera.front", "Front", "icon.front", stripX + stripW - JumpWidth - StripBadgeRoom, y, h, FrontKey,
            "Look at the front: your foremost unit.", j.front);
        return j;
    }

    public const float JumpWidth = 84;
    // The strip's own key badge takes up to this much of its top right corner.
    private const float StripBadgeRoom = 96;

    // The key badge covers the button's top right corner: the icon sits on the left, the word low on the right.
    private static void JumpButton(Engine engine, GameObject hud, string name, string caption, string icon, float x, float y, float h,
        string key, string tooltip, Action click)
    {
        var b = HudStyle.Button(engine, hud, name, "", x, y, JumpWidth, h, key, tooltip, click, HudStyle.ButtonWood);
        float s = h - 6;
        HudStyle.Icon(engine, b.GameObject, "icon", icon, 4, 3, s, s);
        HudStyle.Label(engine, b.GameObject, "caption", caption, s + 4, 12, JumpWidth - s - 6, h - 12, 16, HudStyle.Cream);
    }
}
