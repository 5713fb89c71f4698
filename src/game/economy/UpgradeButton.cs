
namespace Palisade.Game.Economy;

/// <summary>An option button of the upgrade shop: shows its description and selects its upgrade.</summary>
public sealed class UpgradeButton : Component
{
    public UpgradeShop.UpgradeStat type;
    public Text? text;
    public UpgradeShop? upgrade;

    public void click(string txt)
    {
        if (text != null) text.Content = txt;
        upgrade?.setType(type);
    }
}
