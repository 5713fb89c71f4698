
namespace Palisade.Game.Production;

/// <summary>Marks the current command of the command bar by drawing its button semi-transparent.</summary>
public sealed class highlitebutton : Component
{
    private static readonly Color4 Current = new(255, 255, 255, 140);
    private static readonly Color4 Other = new(255, 255, 255, 255);

    public Image? back;
    public Image? defeance;
    public Image? attack;
    public audioManage? audioManage;
    /// <summary>The order that stands: "back", "defence" (as a level begins) or "attack".</summary>
    public string current = "defence";

    protected override void Start()
    {
        audioManage = FindSingle<audioManage>();
        // Hold is what the army does when a level begins.
        if (defeance != null) defeance.Color = Current;
    }

    public void highlite(string btn)
    {
        if (btn is "back" or "defence" or "attack") current = btn;
        if (btn == "back") Mark(back, defeance, attack);
        else if (btn == "defence") Mark(defeance, back, attack);
        else if (btn == "attack") Mark(attack, back, defeance);
        if (btn is "back" or "defence" or "attack") current = btn;
        audioManage?.play("button");
    }

    private static void Mark(Image? current, Image? other1, Image? other2)
    {
        if (current != null) current.Color = Current;
        if (other1 != null) other1.Color = Other;
        if (other2 != null) other2.Color = Other;
    }
}
