
namespace Palisade.Game.Hud;

/// <summary>Pans the camera against a finger drag, one scene unit per 50 pixels, within ±40.</summary>
public sealed class CameraPan : Component
{
    public GameObject? Camera;
    /// <summary>A drag that took hold of the army's flag moves the flag, not the view.</summary>
    public HoldLine? holdFlag;

    public const float Bound = 40f;
    public const float PixelsPerUnit = 50f;

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount <= 0 || !Exists(Camera)) return;
        if (holdFlag != null && holdFlag.Dragging) return;
        var touch = input.GetTouch(0);
        if (touch.Phase != TouchPhase.Moved) return;
        var p = Camera!.Position;
        float dx = touch.DeltaPosition.X;
        float nx = p.X + dx / -PixelsPerUnit;
        if (nx > Bound && dx < 0) return;
        if (nx < -Bound && dx > 0) return;
        Camera.Position = new System.Numerics.Vector3(nx, p.Y, p.Z);
    }
}
