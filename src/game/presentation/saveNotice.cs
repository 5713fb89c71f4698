
namespace Palisade.Game.Presentation;

/// <summary>
/// Tells the player, once, that their progress was not read or not saved: a strip with the store's own
/// message for a few seconds of real time (it keeps counting while a menu holds the game). The store
/// hands each problem out once, so the title and every level reload together show it once in all.
/// </summary>
public sealed class saveNotice : Component
{
    public Text? text;
    public GameObject? panel;
    public float seconds = 8;
    private float left;

    /// <summary>The strip at the top of a canvas, hidden until there is something to say.</summary>
    public static saveNotice Build(Engine engine, GameObject canvas)
    {
        var holder = engine.Create("saveNotice", canvas);
        var notice = holder.AddComponent<saveNotice>();
        notice.panel = Hud.Panel(engine, holder, "saveNotice.panel", 90, 76, 1100, 64, active: false);
        notice.text = Hud.Label(engine, notice.panel, "saveNotice.text", "", 16, 0, 1068, 64, 20, Hud.Gold);
        return notice;
    }

    protected override void Update()
    {
        if (left > 0)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0) panel?.SetActive(false);
            return;
        }
        var message = Engine.Preferences.TakeNotice();
        if (message == null) return;
        if (text != null) text.Content = ForPlayer(message);
        panel?.SetActive(true);
        left = seconds > 0 ? seconds : 8;
    }

    /// <summary>The store writes its lines for the log; the strip starts them with a capital.</summary>
    public static string ForPlayer(string message)
        => message.Length == 0 ? message : char.ToUpperInvariant(message[0]) + message[1..];

    /// <summary>Shown now, for tests and hosts that read the strip.</summary>
    public bool Showing => left > 0;
}
