/*
 * Plants the army's flag in the field and creates a separate holdLine object that receives the
 * flag, the slots' parent, the camera, the limits of travel and the soldiers, so all of these must
 * exist before Build runs.
 */
using System.Numerics;

namespace Palisade.Game.Scenes.Level;

/// <summary>The army's flag on the ground, and the parent of the soldiers' slots it moves.</summary>
public static class HoldFlag
{
    public const string BackKey = "Z", ForwardKey = "C";

    public static holdLine Build(Engine engine, Field field, Slots slots, ProductionLine line)
    {
        var flag = Battlefield.Marker(field.World, "holdFlag", Balance.HoldFlag);
        var sprite = flag.AddComponent<SpriteRenderer>();
        sprite.Sprite = "prop.holdFlag";
        sprite.Size = new Vector2(1.2f, 3.2f);
        sprite.Pivot = new Vector2(8f / 48, 0);
        var sort = flag.AddComponent<sorttingOrder>();
        sort.groundHit = flag;

        var hold = engine.Create("holdFlagDrag").AddComponent<holdLine>();
        hold.line = slots.Line;
        hold.flag = flag;
        hold.Camera = field.Camera;
        hold.homeX = Balance.HoldFlag.X;
        hold.minX = Balance.HoldFlagMinX;
        hold.maxX = Balance.HoldFlagMaxX;
        hold.step = Balance.HoldFlagStep;
        hold.poleHeight = sprite.Size.Y;
        // ToArray copies the entries as they stand now; one added to line.Soldiers afterwards
        // would not reach the flag.
        hold.soldiers = line.Soldiers.ToArray();
        foreach (moveCamera pan in engine.AllOf<moveCamera>()) pan.holdFlag = hold;
        return hold;
    }
}
