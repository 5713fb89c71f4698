using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Palisade.Runtime.Core;

/// <summary>
/// Copies a template hierarchy with every component. Value fields are copied; references into the
/// cloned hierarchy point to the copies; references outside it stay; arrays and lists are copied
/// element by element, so a clone never shares a collection with its template; routine handles are
/// not copied.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// How one component class is copied: its value fields all at once by a method made for the class
    /// (read through FieldInfo, every value was boxed, and a clone has dozens), its references one by
    /// one, translated into the copy.
    /// </summary>
    private sealed class Plan
    {
        public required FieldInfo[] References;
        public required FieldInfo[] Values;
        public Action<Component, Component>? CopyValues;
    }

    private static readonly Dictionary<Type, Plan> plans = new();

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
        for (var ch = src.firstChild; ch != null; ch = ch.nextSibling) CopyTree(engine, ch, copy, objMap, compMap, isRoot: false);
        return copy;
    }

    private static Plan PlanOf([DynamicallyAccessedMembers(ComponentMembers.Fields)] Type t)
    {
        lock (plans)
        {
            if (plans.TryGetValue(t, out var plan)) return plan;
            var list = new List<FieldInfo>();
            for (Type? cur = t; cur != null && cur != typeof(Component) && cur != typeof(object); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var values = list.Where(f => f.FieldType.IsValueType).ToArray();
            plan = new Plan
            {
                References = list.Where(f => !f.FieldType.IsValueType).ToArray(),
                Values = values,
                CopyValues = values.Length > 0 && RuntimeFeature.IsDynamicCodeSupported ? ValueCopier(t, values) : null,
            };
            plans[t] = plan;
            return plan;
        }
    }

    /// <summary>dst.f = src.f for every value field, read-only ones included, as the reflection copy did.</summary>
    private static Action<Component, Component> ValueCopier(Type t, FieldInfo[] values)
    {
        var method = new DynamicMethod($"copy values of {t.Name}", null, new[] { typeof(Component), typeof(Component) }, typeof(Cloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var f in values)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Castclass, t);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Stfld, f);
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component, Component>>();
    }

    private static void CopyFields(Component src, Component dst, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        var plan = PlanOf(src.GetType());
        if (plan.CopyValues != null) plan.CopyValues(src, dst);
        else foreach (var f in plan.Values) f.SetValue(dst, f.GetValue(src));
        foreach (var f in plan.References)
        {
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
