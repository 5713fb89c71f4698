using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Palisade.Runtime.Core;

/// <summary>
/// Copies a template hierarchy with every component. Value fields are copied; references into the
/// cloned hierarchy point to the copies; references outside it stay; arrays and lists are copied
/// element by element, so a clone never shares a collection with its template; routine handles are
/// not copied.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static GameObject Clone(Engine engine, GameObject template, GameObject? parent, System.Numerics.Vector3? position, float? rotation)
    {
        var objMap = new Dictionary<GameObject, GameObject>();
        var compMap = new Dictionary<Component, Component>();
        engine.BeginBatch();
        GameObject root;
        try
        {
            root = CopyTree(engine, template, null, objMap, compMap, isRoot: true);
            if (parent != null) root.SetParent(parent, keepWorld: false);
            if (position.HasValue)
            {
                root.Position = position.Value;
                root.Rotation = rotation ?? 0;
            }
            foreach (var (src, dst) in compMap) CopyFields(src, dst, objMap, compMap);
        }
        finally
        {
            engine.EndBatch();
        }
        return root;
    }

    private static GameObject CopyTree(Engine engine, GameObject src, GameObject? parent, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap, bool isRoot)
    {
        var copy = new GameObject(engine, src.Name, parent, src.ActiveSelf)
        {
            LocalPosition = src.LocalPosition,
            LocalScale = src.LocalScale,
            LocalRotation = src.LocalRotation,
        };
        objMap[src] = copy;
        foreach (var c in src.components)
        {
            var n = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            n.Enabled = c.Enabled;
            compMap[c] = n;
            copy.Attach(n);
        }
        foreach (var ch in src.children) CopyTree(engine, ch, copy, objMap, compMap, isRoot: false);
        return copy;
    }

    private static FieldInfo[] Fields([DynamicallyAccessedMembers(ComponentMembers.Fields)] Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (Type? cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            fieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(Component src, Component dst, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        foreach (var f in Fields(src.GetType()))
        {
            if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
            var v = f.GetValue(src);
            if (IsOwnedCollection(v))
            {
                // The clone's constructor already made its own empty collection; filling that one keeps the
                // cloner free of constructing types it only knows at run time (which trimming cannot follow).
                var own = f.GetValue(dst);
                if (own == null || ReferenceEquals(own, v) || own.GetType() != v!.GetType())
                    throw new InvalidOperationException(
                        $"{src.GetType().Name}.{f.Name} holds a {v!.GetType().Name} that its constructor does not create: " +
                        "give the field an initializer (= new()), so that every clone gets a collection of its own");
                Refill(v, own, objMap, compMap);
                continue;
            }
            f.SetValue(dst, Translate(v, objMap, compMap));
        }
        if (dst is ICloneAware aware) aware.AfterClone(src);
    }

    private static bool IsOwnedCollection(object? v)
        => v is IDictionary && v.GetType().IsGenericType
        || v is IList && v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>);

    private static void Refill(object from, object into, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        if (from is IDictionary d)
        {
            var copy = (IDictionary)into;
            copy.Clear();
            foreach (DictionaryEntry e in d) copy[Translate(e.Key, objMap, compMap)!] = Translate(e.Value, objMap, compMap);
        }
        else
        {
            var copy = (IList)into;
            copy.Clear();
            foreach (var e in (IList)from) copy.Add(Translate(e, objMap, compMap));
        }
    }

    private static object? Translate(object? v, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case GameObject g: return objMap.TryGetValue(g, out var ng) ? ng : g;
            case Component c: return compMap.TryGetValue(c, out var nc) ? nc : c;
            case Routine: return null;
            case Array a:
                {
                    var copy = (Array)a.Clone();
                    if (!a.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < a.Length; i++) copy.SetValue(Translate(a.GetValue(i), objMap, compMap), i);
                    return copy;
                }
            default:
                if (IsOwnedCollection(v))
                    throw new InvalidOperationException($"a {v.GetType().Name} inside another collection cannot be cloned: keep collections in fields of their own");
                return v;
        }
    }
}

/// <summary>A component that must fix up its own state after the cloner copied its fields.</summary>
public interface ICloneAware
{
    void AfterClone(Component template);
}
