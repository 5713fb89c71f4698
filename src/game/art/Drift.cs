using System.Numerics;

namespace Palisade.Game.Art;

/// <summary>Slides a backdrop piece (a cloud) along x by game time, wrapping from maxX back to minX.</summary>
public sealed class Drift : Component
{
    public float speed = 0.3f;
    public float minX = -30f;
    public float maxX = 30f;

    protected override void Update()
    {
        var p = GameObject.LocalPosition;
        float x = p.X + speed * Time.DeltaTime;
        float span = maxX - minX;
        if (span > 0)
        {
            if (x > maxX) x -= span;
            else if (x < minX) x += span;
        }
        GameObject.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
