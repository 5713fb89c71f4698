using System.Globalization;

namespace Palisade.Game.Presentation.Feedback;

/// <summary>
/// The card's side of a spawner: the number of units paid for and not yet made, and the pop of one
/// walking out. It listens to the spawner, which writes no text and plays no sound itself.
/// </summary>
public sealed class spawnerView : Component
{
    public spond? spawner;
    public Text? count;
    public string sound = "pop";

    /// <summary>Puts a view on the spawner's card: from now on the number follows the spawner.</summary>
    public static spawnerView Attach(GameObject card, spond spawner, Text? count)
    {
        var v = card.AddComponent<spawnerView>();
        v.spawner = spawner;
        v.count = count;
        spawner.PendingChanged += v.ShowCount;
        spawner.UnitMade += v.Made;
        return v;
    }

    private void ShowCount(spond s)
    {
        if (count != null) count.Content = s.numOfWorkers.ToString(CultureInfo.InvariantCulture);
    }

    private void Made(GameObject unit) => audioManage.Instance(Engine)?.play(sound);
}
