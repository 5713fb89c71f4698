using System.Numerics;

namespace Palisade.Runtime.Presentation;

/// <summary>
/// Draws one sprite (by id) at its object's world placement. Sprites are drawn in sort order; parts of
/// one unit take the order of their group and keep their own sub-order among themselves.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public string Sprite { get; set; } = "";
    public int SortingOrder { get; set; }
    /// <summary>Order of this part inside its group (higher draws later).</summary>
    public int SubOrder { get; set; }
    /// <summary>The renderer whose sort order this one follows (the unit's root sprite), if any.</summary>
    public SpriteRenderer? SortGroup { get; set; }
    /// <summary>Drawing layer: backgrounds below 0, the battlefield at 0, effects above.</summary>
    public int Layer { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>Size in local units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    /// <summary>Point of the sprite at the object's position, from (0,0) bottom-left to (1,1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>How much the sprite follows the camera: 1 for the battlefield, less for far hills, 0 for the sky.</summary>
    public float Parallax { get; set; } = 1f;
    /// <summary>Seconds of game clock for which the sprite is drawn flashing white (a hit).</summary>
    public float FlashUntil { get; set; }
    /// <summary>
    /// World units by which the sprite, and every part that follows it as its sort group, is drawn away
    /// from its object: the picture moves, the object (and everything the game decides by it) stays.
    /// </summary>
    public Vector2 DrawOffset { get; set; }

    /// <summary>The draw offset that applies to this sprite: its group's, or its own.</summary>
    public Vector2 EffectiveDrawOffset => SortGroup is { removed: false } g ? g.DrawOffset : DrawOffset;

    public int EffectiveOrder => SortGroup is { removed: false } g ? g.SortingOrder : SortingOrder;

    /// <summary>
    /// Takes every drawn value of another renderer, as a clone of it would have them; an object that is
    /// reused instead of cloned again looks the same. A new property belongs here too (a test checks).
    /// </summary>
    public void CopyFrom(SpriteRenderer other)
    {
        Sprite = other.Sprite;
        SortingOrder = other.SortingOrder;
        SubOrder = other.SubOrder;
        SortGroup = other.SortGroup;
        Layer = other.Layer;
        Color = other.Color;
        Size = other.Size;
        Pivot = other.Pivot;
        Parallax = other.Parallax;
        FlashUntil = other.FlashUntil;
        DrawOffset = other.DrawOffset;
        Enabled = other.Enabled;
    }
}

/// <summary>The camera that looks at the battlefield.</summary>
public sealed class Camera2D : Component
{
    /// <summary>Virtual-screen pixels per scene unit.</summary>
    public float PixelsPerUnit { get; set; } = 40f;
}
