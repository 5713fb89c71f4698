using System.Reflection;
using System.Reflection.Emit;

namespace Palisade.Game.Tests;

/// <summary>
/// The game's folders are feature slices. Each slice may use only the slices listed for it here, so a
/// change to one feature shows up in the few slices that build on it, and only the scene builders in
/// scenes/ put the whole level together. The references are read from the compiled game: signatures,
/// base types and every type or member a method body names, lambdas and routines included.
/// </summary>
public class SliceReferenceTests
{
    // slice -> the slices it may use. "game" is the root folder (the stored keys every slice reads); every
    // slice may use the runtime.
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["game"] = [],
        ["ads"] = ["economy", "hud", "level", "rules"],
        ["art"] = [],
        ["combat"] = ["economy", "enemy", "gathering", "production", "units"],
        ["economy"] = ["ads", "game", "hud", "rules", "sounds", "units"],
        ["enemy"] = ["art", "combat", "game", "gathering", "level", "production", "rules", "units"],
        ["gathering"] = ["art", "economy", "game", "units"],
        ["hud"] = ["art", "combat", "economy", "enemy", "game", "gathering", "level", "production", "sounds", "units"],
        ["level"] = ["ads", "art", "combat", "economy", "enemy", "game", "gathering", "hud", "rules", "units"],
        ["production"] = ["art", "combat", "economy", "enemy", "game", "gathering", "hud", "level", "rules", "sounds", "units"],
        ["rules"] = ["art", "economy", "enemy", "game", "scenes", "units", "upgrades"],
        ["scenes"] = ["ads", "art", "combat", "economy", "enemy", "game", "gathering", "hud", "level", "production", "rules", "sounds", "units", "upgrades"],
        ["sounds"] = [],
        ["units"] = ["art", "combat", "economy", "enemy", "game", "gathering", "level", "production", "rules"],
        ["upgrades"] = [],
    };

    /// <summary>The slice a game type lives in: the first part of its namespace under Palisade.Game.</summary>
    private static string? SliceOf(Type? t)
    {
        while (t is { IsNested: true }) t = t.DeclaringType;
        var ns = t?.Namespace;
        if (ns == null || t!.Assembly != typeof(GameSetup).Assembly) return null;
        if (ns == "Palisade.Game") return "game";
        if (!ns.StartsWith("Palisade.Game.", StringComparison.Ordinal)) return null;
        var rest = ns["Palisade.Game.".Length..];
        int dot = rest.IndexOf('.');
        return (dot < 0 ? rest : rest[..dot]).ToLowerInvariant();
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type a method body names through a type, field or method token.</summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        byte[]? il;
        try { il = method.GetMethodBody()?.GetILAsByteArray(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException) { yield break; }
        if (il == null) yield break;
        var module = method.Module;
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineField or OperandType.InlineMethod)
            {
                int token = BitConverter.ToInt32(il, i);
                MemberInfo? m = null;
                try { m = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException) { }
                if (m is Type t) yield return t;
                else if (m != null)
                {
                    if (m.DeclaringType != null) yield return m.DeclaringType;
                    if (m is FieldInfo f) yield return f.FieldType;
                    if (m is MethodInfo mi) yield return mi.ReturnType;
                }
            }
            i += size;
        }
    }

    private static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.HasElementType) { foreach (var e in Unwrap(t.GetElementType()!)) yield return e; yield break; }
        yield return t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Unwrap(a)) yield return e;
    }

    /// <summary>Every type a type names: its base, interfaces, fields, signatures and method bodies.</summary>
    private static IEnumerable<Type> Uses(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType != null) yield return type.BaseType;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            foreach (var t in TypesInBody(m)) yield return t;
        }
    }

    /// <summary>slice -> the other slices its types use, read from the compiled game.</summary>
    internal static SortedDictionary<string, SortedSet<string>> Graph()
    {
        var graph = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (var type in typeof(GameSetup).Assembly.GetTypes())
        {
            var from = SliceOf(type);
            if (from == null) continue;
            if (!graph.TryGetValue(from, out var to)) graph[from] = to = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var used in Uses(type).SelectMany(Unwrap))
            {
                var slice = SliceOf(used);
                if (slice != null && slice != from) to.Add(slice);
            }
        }
        return graph;
    }

    [Fact]
    public void Each_slice_uses_only_the_slices_it_is_allowed_to()
    {
        var graph = Graph();
        var unlisted = graph.Keys.Where(s => !Allowed.ContainsKey(s)).ToList();
        Assert.True(unlisted.Count == 0, "slices with no row in the table: " + string.Join(", ", unlisted));
        var wrong = graph
            .SelectMany(kv => kv.Value.Where(to => !Allowed[kv.Key].Contains(to)).Select(to => $"{kv.Key} -> {to}"))
            .ToList();
        Assert.True(wrong.Count == 0, "references no row allows:\n" + string.Join("\n", wrong));
    }


    [Fact]
    public void The_reader_sees_a_reference_made_only_inside_a_lambda()
    {
        // the builders wire most things in lambdas bound to buttons: a reader of signatures alone would miss them
        var graph = Graph();
        Assert.Contains("production", graph["scenes"]);
        Assert.DoesNotContain("scenes", graph["production"]);
    }
}
