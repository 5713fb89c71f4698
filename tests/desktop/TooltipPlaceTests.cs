using System.Numerics;
using Palisade.Desktop.Graphics;

namespace Palisade.Desktop.Tests;

/// <summary>A tooltip goes beside the button it explains, off its neighbours, rather than where the mouse happens to be.</summary>
public class TooltipPlaceTests
{
    private static (UiTargets targets, Button[] buttons) Row(float y, int count, float w = 128, float h = 126)
    {
        var e = new Engine();
        var targets = new UiTargets();
        var buttons = new Button[count];
        for (int i = 0; i < count; i++)
        {
            buttons[i] = e.Create("b" + i).AddComponent<Button>();
            targets.Add(new UiTarget(10 + i * (w + 7), y, w, h, buttons[i], null, null, null));
        }
        return (targets, buttons);
    }

    private static bool Covers((float x, float y) at, float w, float h, UiTarget t)
        => at.x < t.X + t.W && t.X < at.x + w && at.y < t.Y + t.H && t.Y < at.y + h;

    [Theory]
    // the cards along the bottom: above the card pressed, over none of the others
    [InlineData(578f, 2, 340f, 64f)]
    // buttons along the top: under it
    [InlineData(10f, 5, 340f, 64f)]
    // a tooltip as wide as the screen's edge allows, from the last card of a row
    [InlineData(578f, 5, 600f, 90f)]
    public void A_tooltip_sits_beside_its_button_and_off_its_neighbours(float rowY, int hovered, float w, float h)
    {
        var (targets, buttons) = Row(rowY, 6);
        var at = UiRenderer.TooltipPlace(buttons[hovered], targets, w, h, new Vector2(700, rowY + 60));

        Assert.All(targets.All, t => Assert.False(Covers(at, w, h, t), $"covers the button at {t.X},{t.Y}"));
        Assert.InRange(at.x, 4, 1280 - w - 4);
        Assert.InRange(at.y, 4, 720 - h - 4);
        var own = targets.All[hovered];
        Assert.True(rowY < 360 ? at.y >= own.Y + own.H : at.y + h <= own.Y, "not beside its own button");
    }
}
