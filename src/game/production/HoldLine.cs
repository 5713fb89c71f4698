using System.Numerics;

namespace Palisade.Game.Production;

/// <summary>
/// The flag on the ground where the army holds. The soldiers' formation slots hang under one object,
/// the line; the flag stands at the formation's front, and moving the flag moves the line with every
/// slot on it. The player drags the flag along the ground or steps it with two keys. While Hold is
/// the standing order, the soldiers that are not fighting walk to their slots at once; under another
/// order the slots wait for the next Hold. A flag never moved leaves every slot where the level put it.
/// </summary>
public sealed class HoldLine : Component
{
    /// <summary>The parent of the soldiers' slots: its offset is how far the flag was moved.</summary>
    public GameObject? line;
    /// <summary>The flag's picture on the ground.</summary>
    public GameObject? flag;
    public GameObject? Camera;
    /// <summary>Where the flag stands while the line has not moved (the formation's front).</summary>
    public float homeX = -10f;
    /// <summary>How far back and forward the flag goes: from the fields to a little short of the middle.</summary>
    public float minX = -30f, maxX = -2f;
    /// <summary>One key press moves the flag this far.</summary>
    public float step = 2f;
    /// <summary>A press this near the flag's pole (virtual pixels across) takes hold of it.</summary>
    public float grabHalfWidth = 26f;
    /// <summary>The flag's height on the screen above its foot, in scene units: a press on it takes hold of it.</summary>
    public float poleHeight = 3.2f;
    public CommandHighlight? orders;
    public IReadOnlyList<Spawner> soldiers = Array.Empty<Spawner>();

    /// <summary>Whether a press on the battlefield holds the flag now (the camera does not pan meanwhile).</summary>
    public bool Dragging { get; private set; }

    /// <summary>Where the flag stands now.</summary>
    public float X => homeX + (Exists(line) ? line!.LocalPosition.X : 0);

    protected override void Update()
    {
        var input = Engine.Input;
        if (input.TouchCount <= 0) { Release(); return; }
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Dragging = OnFlag(touch.Position);
                break;
            case TouchPhase.Moved when Dragging:
                moveTo(X + touch.DeltaPosition.X / PixelsPerUnit());
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                Release();
                break;
        }
    }

    private void Release()
    {
        if (!Dragging) return;
        Dragging = false;
        holdThere();
    }

    /// <summary>The key that steps the flag back towards the base.</summary>
    public void back() { moveTo(X - step); holdThere(); }

    /// <summary>The key that steps the flag forward towards the enemy.</summary>
    public void forward() { moveTo(X + step); holdThere(); }

    /// <summary>Puts the flag at x (within its range), the formation's slots with it.</summary>
    public void moveTo(float x)
    {
        if (!Exists(line)) return;
        x = Math.Clamp(x, minX, maxX);
        var p = line!.LocalPosition;
        line.LocalPosition = new Vector3(x - homeX, p.Y, p.Z);
        if (Exists(flag))
        {
            var f = flag!.LocalPosition;
            flag.LocalPosition = new Vector3(x, f.Y, f.Z);
        }
    }

    /// <summary>Under the Hold order, the soldiers that are not fighting walk to their slots where the flag is now.</summary>
    public void holdThere()
    {
        if (orders != null && orders.current != "defence") return;
        foreach (var s in soldiers)
        {
            if (!Exists(s)) continue;
            foreach (var f in s.fighter)
            {
                if (!Exists(f) || !f.GameObject.ActiveInHierarchy || f.isSafe || f.IsFighting || f.fightAll || !Exists(f.position)) continue;
                f.movement?.setWorkPlace(f.position, f.adj);
            }
        }
    }

    private float PixelsPerUnit()
    {
        var cam = Exists(Camera) ? Camera!.GetComponent<Camera2D>() : null;
        return cam != null && cam.PixelsPerUnit > 0 ? cam.PixelsPerUnit : 40f;
    }

    /// <summary>Where the flag's foot is on the screen, in virtual pixels.</summary>
    public Vector2 ScreenFoot()
    {
        var at = Exists(flag) ? flag!.Position : new Vector3(X, 0, 0);
        var cam = Exists(Camera) ? Camera!.Position : Vector3.Zero;
        return FloatingCredit.ToScreen(at, cam, PixelsPerUnit());
    }

    private bool OnFlag(Vector2 press)
    {
        if (!Exists(flag) || !flag!.ActiveInHierarchy) return false;
        var foot = ScreenFoot();
        float top = foot.Y - poleHeight * PixelsPerUnit();
        return MathF.Abs(press.X - foot.X) <= grabHalfWidth && press.Y >= top && press.Y <= foot.Y + 12;
    }
}
