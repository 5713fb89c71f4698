using Palisade.Runtime;

namespace Palisade.Game.art;

/// <summary>The game's procedural sprites.</summary>
public static class SpriteLibrary
{
    public static SpriteBook Build()
    {
        var book = new SpriteBook();
        book.Add(new SpriteRecipe("ground", 64, 16).Add(Shape.Rect(0, 0, 64, 16, new Color4(90, 140, 60))));
        return book;
    }
}
