
namespace Palisade.Desktop.Graphics;

/// <summary>
/// Pictures the desktop itself needs: the test network's native ad images. The game's own sprite of
/// the same id, if it has one, wins.
/// </summary>
internal static class BuiltInSprites
{
    public static IEnumerable<SpriteRecipe> All()
    {
        var wood = new Color4(150, 100, 55);
        var dark = new Color4(70, 45, 25);
        var icon = new SpriteRecipe("ad.icon", 64, 64)
            .Add(Shape.Rect(0, 0, 64, 64, new Color4(70, 120, 190), 12))
            .Add(Shape.Rect(0, 44, 64, 20, new Color4(90, 150, 70), 0));
        for (int i = 0; i < 5; i++)
        {
            float x = 8 + i * 10;
            icon.Add(Shape.PolygonOutlined(wood, dark, 1.5f, x, 50, x, 20, x + 4, 13, x + 8, 20, x + 8, 50));
        }
        icon.Add(Shape.Rect(4, 30, 56, 5, dark, 1));
        yield return icon;

        yield return new SpriteRecipe("ad.choices", 20, 20)
            .Add(Shape.Circle(10, 10, 9, new Color4(255, 255, 255, 230), new Color4(60, 140, 210), 1.5f))
            .Add(Shape.Circle(10, 6, 1.6f, new Color4(60, 140, 210)))
            .Add(Shape.Rect(8.8f, 9, 2.4f, 6.5f, new Color4(60, 140, 210), 1));
    }
}
