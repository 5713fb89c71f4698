using System.Numerics;

namespace Palisade.Game.Units;

/// <summary>
/// The parts every unit of the level shares, whichever side it fights for: its rig, its walk, its
/// depth, its hit points and bar, and for archers the launcher its arrows leave from.
/// </summary>
public sealed class UnitFactory
{
    /// <summary>A hurt unit's bar, in scene units: wide and thick enough to read a third from a half in a crowd.</summary>
    public static readonly Vector2 UnitBar = new(1.4f, 0.22f);

    private readonly Engine engine;
    private readonly Palette palette;
    private readonly GameObject home, arrows;

    public UnitFactory(Engine engine, Palette palette, Field field)
    {
        this.engine = engine;
        this.palette = palette;
        home = field.Home;
        arrows = field.Arrows;
    }

    public UnitRig Unit(UnitKind kind, GameObject parent, bool active, string name, Vector3 at, float step, float hp, bool isEnemy)
        => Unit(UnitKindInfo.SharedArt(kind), parent, active, name, at, step, hp, isEnemy);

    public UnitRig Unit(Func<Engine, GameObject?, bool, Palette, UnitRig> art, GameObject parent, bool active, string name, Vector3 at, float step, float hp, bool isEnemy)
    {
        var rig = art(engine, parent, active, palette);
        rig.Root.Name = name;
        rig.Root.LocalPosition = at;
        var sort = rig.Body.GameObject.AddComponent<SortingOrder>();
        sort.groundHit = rig.Feet;
        var mv = rig.Root.AddComponent<Movement>();
        mv.animator = rig.Animator;
        mv.sorting = new[] { sort };
        mv.faceLeft = rig.FacesLeftAtPositiveScale;
        mv.step = step;
        mv.homePlace = home;
        var h = rig.Root.AddComponent<Health>();
        h.healthAmount = hp;
        h.isEnemy = isEnemy;
        Battlefield.AttachBar(h, rig.BarAnchor, hp, UnitBar);
        return rig;
    }

    public Arrow Launcher(UnitRig rig, float step)
    {
        var launcher = rig.Launcher;
        if (launcher == null)
        {
            // A rig without a release point still shoots: from the chest, with a hidden arrow sprite.
            launcher = engine.Create("launcher", rig.Root);
            launcher.LocalPosition = new Vector3(0.3f, 1f, 0);
            var sr = launcher.AddComponent<SpriteRenderer>();
            sr.Sprite = "arrow"; sr.Enabled = false; sr.Layer = 1;
        }
        var a = launcher.AddComponent<Arrow>();
        a.parent = arrows;
        a.step = step;
        return a;
    }
}
