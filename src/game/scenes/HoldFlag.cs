using System.Numerics;

namespace Palisade.Game.Scenes;

/// <summary>The army's flag on the ground, and the parent of the soldiers' slots it moves.</summary>
public static class HoldFlag
{
    public const string BackKey = "Z", ForwardKey = "C";

    public static HoldLine Build(Engine engine, Field field, Slots slots, ProductionParts line, IReadOnlyList<UnitKindInfo> kinds)
    {
        var flag = Battlefield.Marker(field.World, "holdFlag", new Vector3(HomeX(kinds), Layout.HoldFlagY, 0));
        var sprite = flag.AddComponent<SpriteRenderer>();
        sprite.Sprite = "prop.holdFlag";
        sprite.Size = new Vector2(1.2f, 3.2f);
        sprite.Pivot = new Vector2(8f / 48, 0);
        var sort = flag.AddComponent<SortingOrder>();
        sort.groundHit = flag;

        var hold = engine.Create("holdFlagDrag").AddComponent<HoldLine>();
        hold.line = slots.Line;
        hold.flag = flag;
        hold.Camera = field.Camera;
        hold.homeX = flag.LocalPosition.X;
        hold.minX = Layout.HoldFlagMinX;
        hold.maxX = Layout.HoldFlagMaxX;
        hold.step = Layout.HoldFlagStep;
        hold.poleHeight = sprite.Size.Y;
        hold.soldiers = line.Soldiers.ToArray();
        foreach (CameraPan pan in engine.AllOf<CameraPan>()) pan.holdFlag = hold;
        return hold;
    }

    /// <summary>
    /// Where the flag stands unmoved: at the front of the foremost block of a soldier the first level
    /// offers (the swords', as shipped), else of any soldier's.
    /// </summary>
    public static float HomeX(IReadOnlyList<UnitKindInfo> kinds)
    {
        var soldiers = kinds.Where(k => k.IsSoldier).ToList();
        var first = soldiers.Where(k => k.UnlockLevel <= 1).ToList();
        var from = first.Count > 0 ? first : soldiers;
        return (from.Count > 0 ? from.Max(k => k.SlotX) : 0) + Layout.HoldFlagAhead;
    }
}
