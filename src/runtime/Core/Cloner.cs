using System.Collections;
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

    private static FieldInfo[] Fields(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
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
            f.SetValue(dst, Translate(v, objMap, compMap));
        }
        if (dst is ICloneAware aware) aware.AfterClone(src);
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
                    var et = a.GetType().GetElementType()!;
                    var copy = Array.CreateInstance(et, a.Length);
                    if (et.IsValueType) Array.Copy(a, copy, a.Length);
                    else for (int i = 0; i < a.Length; i++) copy.SetValue(Translate(a.GetValue(i), objMap, compMap), i);
                    return copy;
                }
            case IDictionary d when v.GetType().IsGenericType:
                {
                    var copy = (IDictionary)Activator.CreateInstance(v.GetType())!;
                    foreach (DictionaryEntry e in d) copy[Translate(e.Key, objMap, compMap)!] = Translate(e.Value, objMap, compMap);
                    return copy;
                }
            case IList l when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(v.GetType(), l.Count)!;
                    foreach (var e in l) copy.Add(Translate(e, objMap, compMap));
                    return copy;
                }
            default:
                return v;
        }
    }
}

/// <summary>A component that must fix up its own state after the cloner copied its fields.</summary>
public interface ICloneAware
{
    void AfterClone(Component template);
}
