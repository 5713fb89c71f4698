
namespace Palisade.Game.Production;

/// <summary>Marks the current command of the command bar by drawing its button semi-transparent.</summary>
public sealed class CommandHighlight : Component
{
    private static readonly Color4 Current = new(255, 255, 255, 140);
    private static readonly Color4 Other = new(255, 255, 255, 255);

    public Image? back;
    public Image? hold;
    public Image? attack;
    public AudioManager? audioManager;
    /// <summary>The order that stands: "back", "defence" (as a level begins) or "attack".</summary>
    public string current = "defence";

    protected override void Start()
    {
        audioManager = FindSingle<AudioManager>();
        // Hold is what the army does when a level begins.
        if (hold != null) hold.Color = Current;
    }

    public void highlight(string btn)
    {
        if (btn is "back" or "defence" or "attack") current = btn;
        if (btn == "back") Mark(back, hold, attack);
        else if (btn == "defence") Mark(hold, back, attack);
        else if (btn == "attack") Mark(attack, back, hold);
        if (btn is "back" or "defence" or "attack") current = btn;
        audioManager?.play("button");
    }

    private static void Mark(Image? current, Image? other1, Image? other2)
    {
        if (current != null) current.Color = Current;
        if (other1 != null) other1.Color = Other;
        if (other2 != null) other2.Color = Other;
    }
}
