/*
 * Builds the battlefield's gathering sites from the Layout tables, one loop per kind, and returns
 * them in table order. Each pass creates an object under the world, places it, draws its art,
 * attaches its site component and finally hands it to Sorted. Sorted comes after the art because
 * it reaches only sprites already under the object.
 */
using System.Numerics;

namespace Palisade.Game.Gathering;

/// <summary>The places gatherers work at.</summary>
public sealed record Sites(Paddy[] Paddies, Tree[] Trees, Rock[] Rocks);

/// <summary>The paddies, trees and rocks of the battlefield, each drawn and sorted once.</summary>
public static class SiteBuilder
{
    public static Sites Build(Engine engine, GameObject world)
    {
        var paddies = new Paddy[Layout.Paddies.Length];
        for (int i = 0; i < paddies.Length; i++)
        {
            var go = engine.Create("paddy" + i, world);
            go.LocalPosition = Layout.Paddies[i];
            SiteArt.Build(engine, SiteKind.Paddy, go, i);
            paddies[i] = go.AddComponent<Paddy>();
            Sorted(go);
        }
        var trees = new Tree[Layout.Trees.Length];
        for (int i = 0; i < trees.Length; i++)
        {
            var go = engine.Create("tree" + i, world);
            go.LocalPosition = Layout.Trees[i];
            // Matches the scale Site gives a full stock, 10000 / 92.59 = about 108, so the first
            // small take causes no visible jump.
            go.LocalScale = new Vector3(108, 108, 1);
            SiteArt.Build(engine, SiteKind.Tree, go, i);
            trees[i] = go.AddComponent<Tree>();
            Sorted(go);
        }
        var rocks = new Rock[Layout.Rocks.Length];
        for (int i = 0; i < rocks.Length; i++)
        {
            var go = engine.Create("rock" + i, world);
            go.LocalPosition = Layout.Rocks[i];
            go.LocalScale = new Vector3(108, 108, 1);
            SiteArt.Build(engine, SiteKind.Rock, go, i);
            rocks[i] = go.AddComponent<Rock>();
            Sorted(go);
        }
        return new Sites(paddies, trees, rocks);
    }

    /// <summary>Gives every sprite under a still object its depth once, from the object's foot.</summary>
    private static void Sorted(GameObject root)
    {
        var list = new List<SpriteRenderer>();
        root.GetComponentsInChildren(list);
        foreach (var sr in list)
        {
            // A sprite in another renderer's sort group is skipped; ungrouped sprites and a
            // group's own renderer go on.
            if (sr.SortGroup != null && sr.SortGroup != sr) continue;
            var so = sr.GameObject.AddComponent<SortingOrder>();
            so.groundHit = root;
        }
    }
}
