
namespace Palisade.Game.Units;

/// <summary>
/// Gives a sprite a draw order from the height of its reference point: what stands lower on the screen
/// is drawn in front, two orders per scene unit.
/// </summary>
public sealed class SortingOrder : Component
{
    public SpriteRenderer? sprite;
    public GameObject? groundHit;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite == null || groundHit == null) return;
        float y = groundHit.Position.Y + sprite.DrawOffset.Y;
        sprite.SortingOrder = 2 * (int)MathF.Truncate(-y);
    }

    public void check()
    {
        if (sprite == null || groundHit == null) return;
        // the foot as drawn: a unit pushed out of a crowd is sorted where the player sees it stand
        int t = (int)MathF.Truncate((groundHit.Position.Y + sprite.DrawOffset.Y) * -2f);
        if (sprite.SortingOrder != t) changeOrder(t);
    }

    public void changeOrder(float y)
    {
        if (sprite != null) sprite.SortingOrder = (int)MathF.Truncate(y);
    }
}
