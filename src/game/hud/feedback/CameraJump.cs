using System.Numerics;

namespace Palisade.Game.Hud.Feedback;

/// <summary>
/// Home and End: the view to the player's base, or to the front line (the frontmost living player
/// unit, else the middle of the field), always within the camera's bounds.
/// </summary>
public sealed class CameraJump : Component
{
    public GameObject? Camera;
    public GameObject? middle;
    /// <summary>The view of the base: the keep at the left edge, the fields ahead of it.</summary>
    public float homeX = -33f;
    /// <summary>How far ahead of the front unit the view centres, so what comes at it shows too.</summary>
    public float lookAhead = 4f;

    public void home() => Jump(homeX);

    public void front()
    {
        float? x = frontX();
        if (x.HasValue) Jump(x.Value + lookAhead);
        else Jump(Exists(middle) ? middle!.Position.X : 0f);
    }

    /// <summary>The x of the frontmost living player unit, if any.</summary>
    public float? frontX()
    {
        float? best = null;
        var all = Engine.AllOf<Health>();
        for (int i = 0; i < all.Count; i++)
        {
            var h = (Health)all[i];
            if (!Exists(h) || h.isDead) continue;
            var go = h.GameObject;
            if (!go.ActiveInHierarchy) continue;
            // Buildings and markers carry no role and have no kind; enemies are not our front.
            if (UnitCensus.KindOf(go) is not { } k || UnitCensus.IsEnemy(k)) continue;
            float x = go.Position.X;
            if (best == null || x > best.Value) best = x;
        }
        return best;
    }

    private void Jump(float x)
    {
        if (!Exists(Camera)) return;
        var p = Camera!.Position;
        Camera.Position = new Vector3(Math.Clamp(x, -CameraPan.Bound, CameraPan.Bound), p.Y, p.Z);
    }
}
