using System.Globalization;

namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// The card's side of a spawner: the number of units paid for and not yet made, the countdown of the
/// one being made over the portrait, and the pop of one walking out. It listens to the spawner, which
/// writes no text, fills no picture and plays no sound itself.
/// </summary>
public sealed class SpawnerView : Component
{
    public Spawner? spawner;
    public Text? count;
    public Image? countdown;
    public string sound = "pop";

    /// <summary>Puts a view on the spawner's card: from now on the number follows the spawner.</summary>
    public static SpawnerView Attach(GameObject card, Spawner spawner, Text? count, Image? countdown = null)
    {
        var v = card.AddComponent<SpawnerView>();
        v.spawner = spawner;
        v.count = count;
        v.countdown = countdown;
        spawner.CountdownChanged += v.ShowCountdown;
        spawner.PendingChanged += v.ShowCount;
        spawner.UnitMade += v.Made;
        return v;
    }

    private void ShowCount(Spawner s)
    {
        if (count != null) count.Content = s.numOfWorkers.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowCountdown(Spawner s)
    {
        if (countdown != null) countdown.FillAmount = s.Countdown;
    }

    private void Made(GameObject unit) => AudioManager.Instance(Engine)?.play(sound);
}
