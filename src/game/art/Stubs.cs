using Palisade.Runtime;

namespace Palisade.Game.art;

public static class UnitArt
{
    public static UnitRig Build(Engine engine, UnitKind kind, GameObject? parent, bool active, Palette palette)
    {
        var root = engine.Create(kind.ToString(), parent, active);
        var body = root.AddComponent<SpriteRenderer>();
        var anim = root.AddComponent<Animator>();
        return new UnitRig { Root = root, Animator = anim, Body = body, Feet = engine.Create("feet", root), BarAnchor = engine.Create("bar", root) };
    }
}
public static class BuildingArt
{
    public static BuildingRig Build(Engine engine, BuildingKind kind, GameObject? parent, Palette palette)
    {
        var root = engine.Create(kind.ToString(), parent);
        return new BuildingRig { Root = root, Body = root.AddComponent<SpriteRenderer>(), Animator = root.AddComponent<Animator>(), BarAnchor = engine.Create("bar", root) };
    }
}
public static class SiteArt { public static GameObject Build(Engine engine, SiteKind kind, GameObject? parent, int variant) => engine.Create("art", parent); }
public static class SceneryArt { public static void BuildBackdrop(Engine engine, GameObject? parent, float minX, float maxX) { } }
