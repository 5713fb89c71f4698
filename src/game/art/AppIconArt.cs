using static Palisade.Game.Art.Ink;

namespace Palisade.Game.Art;

/// <summary>
/// The program's icon: the player's timber keep with its flag behind a row of sharpened stakes, on a
/// rounded tile of sky and grass. Drawn from the same shapes and colours as the battlefield, so the icon
/// a player clicks looks like the game it opens.
/// </summary>
public static class AppIconArt
{
    public const string Id = "app.icon";
    public const int Size = 64;

    public static SpriteRecipe Recipe(Palette palette)
    {
        var sky = Color4.Hex(0x8fcaf2);
        var r = R(Id, Size, Size);
        r.Add(Shape.Rect(1, 1, 62, 62, sky, 13, Out, 2));
        // grass: rounded below to follow the tile, square on top
        r.Fill(2, 40, 60, 21, Grass, 12);
        r.Fill(2, 40, 60, 10, Grass);
        r.Fill(2, 40, 60, 2, GrassLight);
        // the keep, its roof and the player's flag
        r.Stroke(32, 3, 32, 15, 1.6f, Out);
        r.Add(Shape.PolygonOutlined(palette.Player, Out, 1.2f, 32.5f, 3.5f, 44, 6.5f, 32.5f, 9.5f));
        r.Box(21, 15, 22, 26, WoodDark, 1, 1.6f);
        r.Box(25, 21, 5, 7, Out, 1, 0);
        r.Box(34, 21, 5, 7, Out, 1, 0);
        for (int i = 0; i < 4; i++) r.Box(19 + i * 7, 12, 5, 5, WoodDark, 0.5f, 1.4f);
        // the palisade in front
        for (int i = 0; i < 6; i++)
        {
            float x = 5 + i * 9;
            r.Add(Shape.PolygonOutlined(i % 2 == 0 ? Wood : WoodLight, Out, 1.4f, x, 54, x, 31, x + 4, 24, x + 8, 31, x + 8, 54));
        }
        r.Box(3, 38, 58, 4, WoodDark, 1, 1.2f);
        r.Box(3, 47, 58, 4, WoodDark, 1, 1.2f);
        return r;
    }
}
