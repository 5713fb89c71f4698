/*
 * Walks a parsed JsonTree side by side with the serializer's type metadata and records each
 * mismatch as a RuleError with its line and path. Check picks the route by kind: objects go to
 * CheckObject, which calls Check again for each field; lists recurse per element; the rest ends in
 * CheckValue. Mismatches are collected instead of thrown, so one pass can report many. The error
 * list belongs to the caller, and GameRules.Read shares it between the checkers of all files.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Palisade.Game.Rules;

/// <summary>
/// Checks a rules file's tree against the reader's own metadata: unknown and missing fields, types,
/// ranges. Only a file that passes is handed to the reader, so the reader never meets a surprise.
/// </summary>
internal sealed class RulesChecker
{
    private readonly string file;
    private readonly List<RuleError> errors;

    public RulesChecker(string file, List<RuleError> errors)
    {
        this.file = file;
        this.errors = errors;
    }

    public void Error(int line, string field, string expected) => errors.Add(new RuleError(file, line, field, expected));

    public void Check(JsonTree node, Type type, string path) => Check(node, type, path, null);

    /// <summary>
    /// The rule comes from the field that holds the node and takes effect only for plain values;
    /// list elements are checked without one.
    /// </summary>
    private void Check(JsonTree node, Type type, string path, FieldRule? rule)
    {
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // The type must be known to RulesJsonContext, otherwise there is no metadata and the next
        // line throws.
        var info = RulesJsonContext.Default.GetTypeInfo(underlying)!;
        switch (info.Kind)
        {
            case JsonTypeInfoKind.Object: CheckObject(node, info, path); break;
            case JsonTypeInfoKind.Enumerable:
                if (node.Kind != JsonValueKind.Array) { Error(node.Line, path, $"a list, got {node.Shown}"); return; }
                for (int i = 0; i < node.Items.Count; i++) Check(node.Items[i], info.ElementType!, $"{path}[{i}]", null);
                break;
            default: CheckValue(node, underlying, path, rule); break;
        }
    }

    private void CheckObject(JsonTree node, JsonTypeInfo info, string path)
    {
        string Child(string name) => path.Length == 0 ? name : path + "." + name;
        if (node.Kind != JsonValueKind.Object) { Error(node.Line, path.Length == 0 ? "(top)" : path, $"an object, got {node.Shown}"); return; }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, line, value) in node.Fields)
        {
            // A repeat is reported on its own line and its value is not examined. This runs before
            // the $schema exemption, so a second $schema is an error too.
            if (!seen.Add(name)) { Error(line, Child(name), "each field once, but it is given again"); continue; }
            if (path.Length == 0 && name == "$schema") continue;
            var prop = info.Properties.FirstOrDefault(p => p.Name == name);
            if (prop == null)
            {
                Error(line, Child(name), $"a known field (one of {string.Join(", ", info.Properties.Select(p => p.Name))}); this one is unknown");
                continue;
            }
            // Null stands for "not given" on an optional reference field; a required one goes on
            // to Check and is reported.
            if (value.Kind == JsonValueKind.Null && !prop.IsRequired && !prop.PropertyType.IsValueType) continue;
            // A nullable value type takes null even when required, since the field is then
            // present. Null for a plain int falls through and is reported.
            if (value.Kind == JsonValueKind.Null && Nullable.GetUnderlyingType(prop.PropertyType) != null) continue;
            Check(value, prop.PropertyType, Child(name), FieldRules.For(info.Type, name));
        }
        // A missing field has no line of its own, so the line of the enclosing object is used.
        // Fields already reported as wrong are in seen and are not reported again as missing.
        foreach (var prop in info.Properties)
            if (prop.IsRequired && !seen.Contains(prop.Name))
                Error(node.Line, Child(prop.Name), $"{Describe(prop.PropertyType, FieldRules.For(info.Type, prop.Name))}, but the field is missing");
    }

    private void CheckValue(JsonTree node, Type type, string path, FieldRule? rule)
    {
        string expected = Describe(type, rule);
        if (type == typeof(string))
        {
            if (node.Kind != JsonValueKind.String) { Error(node.Line, path, $"{expected}, got {node.Shown}"); return; }
            if (node.Text!.Length == 0) { Error(node.Line, path, $"{expected}, got an empty text"); return; }
            if (rule?.OneOf is { } words && !words.Contains(node.Text, StringComparer.Ordinal)) Error(node.Line, path, $"{expected}, got {node.Shown}");
            return;
        }
        if (type == typeof(bool))
        {
            if (node.Kind is not (JsonValueKind.True or JsonValueKind.False)) Error(node.Line, path, $"{expected}, got {node.Shown}");
            return;
        }
        // Whatever is neither text nor bool is treated as a number; a quoted "5" fails, because
        // TryNumber also requires a number token.
        if (!node.TryNumber(out double v)) { Error(node.Line, path, $"{expected}, got {node.Shown}"); return; }
        // An int must be written as plain digits within int range, so 3.0 and 1e3 are refused.
        // Other numbers must stay finite as a float: 1e39 would become infinity.
        if (type == typeof(int))
        {
            if (!int.TryParse(node.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _)) { Error(node.Line, path, $"{expected}, got {node.Shown}"); return; }
        }
        else if (!float.IsFinite((float)v)) { Error(node.Line, path, $"{expected}, got {node.Shown}"); return; }
        if (rule != null && !rule.Holds(v)) Error(node.Line, path, $"{expected}, got {node.Shown}");
    }

    /// <summary>
    /// Also serves fields that are missing, so it works from the type alone, with Nullable stripped
    /// first: an int? reads "a whole number".
    /// </summary>
    public static string Describe(Type type, FieldRule? rule)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        string what = type == typeof(int) ? "a whole number"
            : type == typeof(float) ? "a number"
            : type == typeof(bool) ? "true or false"
            : type == typeof(string) ? "a text"
            : RulesJsonContext.Default.GetTypeInfo(type)?.Kind == JsonTypeInfoKind.Enumerable ? "a list"
            : "an object";
        return rule?.Describe(what) ?? what;
    }
}
