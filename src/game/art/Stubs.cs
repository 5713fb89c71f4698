/*
 * Creates bare scene objects: a building gets a root carrying its own SpriteRenderer and Animator
 * plus a "bar" child as bar anchor, so moving the root moves everything, while a site gets one
 * "art" object.
 */
using Palisade.Runtime;

namespace Palisade.Game.art;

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
