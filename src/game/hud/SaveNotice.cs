
namespace Palisade.Game.Hud;

/// <summary>
/// Tells the player, once, that their progress was not read or not saved: a strip with the store's own
/// message for a few seconds of real time (it keeps counting while a menu holds the game). The store
/// hands each problem out once, so the title and every level reload together show it once in all.
/// While saves keep failing a small mark stays up after the strip is gone: on a full disk the log cannot
/// hold the failure either, and the player must not believe the game is saving.
/// </summary>
public sealed class SaveNotice : Component
{
    public Text? text;
    public GameObject? panel;
    public GameObject? notSaved;
    public float seconds = 8;
    private float left;

    /// <summary>Where a scene puts the strip and the mark, in the virtual screen.</summary>
    public readonly record struct Placement(float StripY, float StripHeight, float StripFont, float MarkX, float MarkY)
    {
        /// <summary>Under a scene's top bar.</summary>
        public static readonly Placement Level = new(76, 64, 20, 8, 522);
    }

    /// <summary>The strip at the top of a canvas, hidden until there is something to say.</summary>
    public static SaveNotice Build(Engine engine, GameObject canvas) => Build(engine, canvas, Placement.Level);

    public static SaveNotice Build(Engine engine, GameObject canvas, Placement at)
    {
        var holder = engine.Create("saveNotice", canvas);
        var notice = holder.AddComponent<SaveNotice>();
        notice.panel = HudStyle.Panel(engine, holder, "saveNotice.panel", 90, at.StripY, 1100, at.StripHeight, active: false);
        notice.text = HudStyle.Label(engine, notice.panel, "saveNotice.text", "", 16, 0, 1068, at.StripHeight, at.StripFont, HudStyle.Gold);
        notice.notSaved = HudStyle.Panel(engine, holder, "saveNotice.notSaved", at.MarkX, at.MarkY, 300, 36, active: false);
        HudStyle.Label(engine, notice.notSaved, "saveNotice.notSaved.text", "Progress is not being saved", 8, 0, 284, 36, 18, HudStyle.Gold);
        return notice;
    }

    protected override void Update()
    {
        ShowMark();
        if (left > 0)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0)
            {
                panel?.SetActive(false);
                ShowMark();
            }
            return;
        }
        var message = Engine.Preferences.TakeNotice();
        if (message == null) return;
        if (text != null) text.Content = ForPlayer(message);
        panel?.SetActive(true);
        left = seconds > 0 ? seconds : 8;
        ShowMark();
    }

    private void ShowMark()
    {
        bool failing = Engine.Preferences.WriteProblem != null && left <= 0;
        if (notSaved != null && notSaved.ActiveSelf != failing) notSaved.SetActive(failing);
    }

    /// <summary>The store writes its lines for the log; the strip starts them with a capital.</summary>
    public static string ForPlayer(string message)
        => message.Length == 0 ? message : char.ToUpperInvariant(message[0]) + message[1..];

    /// <summary>Shown now, for tests and hosts that read the strip.</summary>
    public bool Showing => left > 0;
}
