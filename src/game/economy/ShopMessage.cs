
namespace Palisade.Game.Economy;

/// <summary>The one-line message panel of the special shop. The scene closes it again.</summary>
public sealed class ShopMessage : Component
{
    public Text? text;
    public Image? Image;
    public GameObject? obj;

    public void show(string txt)
    {
        if (Exists(obj)) obj!.SetActive(true);
        if (Image != null) Image.Enabled = true;
        if (text != null) text.Content = txt;
    }
}
