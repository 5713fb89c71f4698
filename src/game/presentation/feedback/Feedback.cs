using Palisade.Game.scenes;
using Palisade.Runtime;

namespace Palisade.Game;

/// <summary>
/// One call per feedback feature for the level builder: the floating credits, a production card's
/// answer to its press, and the Home / End camera jumps.
/// </summary>
public static class Feedback
{
    public const string HomeKey = "Home", FrontKey = "End";
    public const int CreditLabels = 8;

    /// <summary>
    /// The floating credits: a pool of labels in a full-screen holder under the HUD canvas (so the
    /// interface scale leaves their placement alone) and the component that shows them.
    /// </summary>
    public static floatingCredit BuildCredits(Engine engine, GameObject hud, colletion ledger, GameObject camera, int count = CreditLabels)
    {
        var holder = Hud.Rect(engine, hud, "credits", 0, 0, Hud.Width, Hud.Height);
        var fc = holder.AddComponent<floatingCredit>();
        fc.colletion = ledger;
        fc.Camera = camera;
        fc.labels = new Text?[count];
        for (int i = 0; i < count; i++)
        {
            // Off screen until used; the first frame of a label is placed before it draws.
            var t = Hud.Label(engine, holder, "credit" + i, "", -floatingCredit.LabelWidth, -floatingCredit.LabelHeight,
                floatingCredit.LabelWidth, floatingCredit.LabelHeight, 28);
            t.Enabled = false;
            fc.labels[i] = t;
        }
        return fc;
    }

    /// <summary>The answer of a production card to its press; the spawner may be given later.</summary>
    public static cardFeedback AttachCard(GameObject card, spond? spawner = null)
    {
        var fx = card.AddComponent<cardFeedback>();
        fx.spawner = spawner;
        return fx;
    }

    /// <summary>
    /// Two small buttons over the ends of the minimap strip (166, 72, 1106 x 40): the base on the left,
    /// the front on the right. Build them after the minimap so they sit on top of it.
    /// </summary>
    public static cameraJump BuildCameraJumps(Engine engine, GameObject hud, GameObject camera, GameObject? homePlace, GameObject? middle,
        float stripX = 166, float stripY = 72, float stripW = 1106, float stripH = 40)
    {
        var go = engine.Create("cameraJump");
        var j = go.AddComponent<cameraJump>();
        j.Camera = camera;
        j.homePlace = homePlace;
        j.middle = middle;
        const float w = 46;
        Hud.Button(engine, hud, "camera.home", "", stripX + 2, stripY + 2, w, stripH - 4, HomeKey,
            "Look at your base.", j.home, Hud.ButtonWood, "icon.home", clickSound: true);
        Hud.Button(engine, hud, "camera.front", "", stripX + stripW - w - 2, stripY + 2, w, stripH - 4, FrontKey,
            "Look at the front: your foremost unit.", j.front, Hud.ButtonWood, "icon.front", clickSound: true);
        return j;
    }
}
