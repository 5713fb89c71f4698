
namespace Palisade.Game.Economy;

/// <summary>An option button of the upgrade shop: shows its description and selects its upgrade.</summary>
public sealed class upgradeButton : Component
{
    public upgrade.type type;
    public Text? text;
    public upgrade? upgrade;

    public void click(string txt)
    {
        if (text != null) text.Content = txt;
        upgrade?.setType(type);
    }
}
