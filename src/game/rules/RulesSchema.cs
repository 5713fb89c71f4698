/*
 * Prints one JSON Schema text per rules file by walking the serializer metadata of its root type.
 * All runs through Roots and hands each type to Of, which writes the root object with Body and
 * then the nested records under $defs. Body writes an object's properties and calls Value for each
 * one. Value prints scalars and arrays in place, but for a record it writes only a reference and
 * adds the type to the shared defs dictionary, which Of keeps draining until no unwritten name is
 * left.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Palisade.Game.Rules;

/// <summary>
/// The JSON Schema of each rules file, printed from the readers' metadata and the field rules, so an
/// editor completes and checks exactly what the game reads. rules/schema/ holds these; a test holds them equal.
/// </summary>
public static class RulesSchema
{
    /// <summary>
    /// A root type must also be registered on RulesJsonContext, because GetTypeInfo gives null for
    /// a type the context does not know and Body relies on a result.
    /// </summary>
    private static readonly (string File, Type Type, string Title)[] Roots =
    {
        ("units.schema.json", typeof(UnitsDef), "Palisade unit kinds (rules/units.json)"),
        ("enemy.schema.json", typeof(EnemyWavesDef), "Palisade enemy by level (rules/enemy.json)"),
        ("economy.schema.json", typeof(EconomyDef), "Palisade economy (rules/economy.json)"),
        ("upgrades.schema.json", typeof(UpgradesDef), "Palisade title upgrades (rules/upgrades.json)"),
    };

    /// <summary>Each schema file's name and text.</summary>
    public static IEnumerable<(string File, string Text)> All()
    {
        foreach (var (file, type, title) in Roots) yield return (file, Of(type, title));
    }

    private static string Of(Type root, string title)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            // Body and Value fill this while the schema is written; ordinal order keeps the output
            // independent of the machine's culture.
            var defs = new SortedDictionary<string, Type>(StringComparer.Ordinal);
            w.WriteStartObject();
            w.WriteString("$schema", "https://json-schema.org/draft/2020-12/schema");
            w.WriteString("title", title);
            Body(w, root, defs, isRoot: true);
            var written = new HashSet<string>(StringComparer.Ordinal);
            w.WritePropertyName("$defs");
            w.WriteStartObject();
            // nested records are listed once each, in name order; writing one may find more
            while (defs.Keys.FirstOrDefault(k => !written.Contains(k)) is { } next)
            {
                // Marked before its body is written, so a record that refers to itself is not
                // written twice. The loop looks the keys up afresh on each pass, so Body may add
                // to defs here.
                written.Add(next);
                w.WritePropertyName(next);
                w.WriteStartObject();
                Body(w, defs[next], defs, isRoot: false);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the using block, since disposing the writer flushes it into the buffer.
        // Line ends are normalised so the text is the same on every platform.
        return Encoding.UTF8.GetString(buffer.WrittenSpan).Replace("\r\n", "\n") + "\n";
    }

    private static void Body(Utf8JsonWriter w, Type type, SortedDictionary<string, Type> defs, bool isRoot)
    {
        var info = RulesJsonContext.Default.GetTypeInfo(type)!;
        w.WriteString("type", "object");
        w.WritePropertyName("properties");
        w.WriteStartObject();
        // With additionalProperties false, a rules file could not name its own schema unless the
        // root allowed this property.
        if (isRoot)
        {
            w.WritePropertyName("$schema");
            w.WriteStartObject();
            w.WriteString("type", "string");
            w.WriteEndObject();
        }
        foreach (var p in info.Properties)
        {
            // p.Name is the JSON name, camel-cased by the context's policy, and field rules are
            // looked up by that same name.
            w.WritePropertyName(p.Name);
            w.WriteStartObject();
            Value(w, p.PropertyType, FieldRules.For(type, p.Name), defs);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WritePropertyName("required");
        w.WriteStartArray();
        foreach (var p in info.Properties) if (p.IsRequired) w.WriteStringValue(p.Name);
        w.WriteEndArray();
        w.WriteBoolean("additionalProperties", false);
    }

    private static void Value(Utf8JsonWriter w, Type type, FieldRule? rule, SortedDictionary<string, Type> defs)
    {
        // A float? is printed as a plain number: being optional shows only in its absence from the
        // required list.
        type = Nullable.GetUnderlyingType(type) ?? type;
        var info = RulesJsonContext.Default.GetTypeInfo(type)!;
        if (info.Kind == JsonTypeInfoKind.Enumerable)
        {
            w.WriteString("type", "array");
            w.WritePropertyName("items");
            w.WriteStartObject();
            // The field's rule is not passed on to the elements, so they are described by type
            // alone.
            Value(w, info.ElementType!, null, defs);
            w.WriteEndObject();
            return;
        }
        if (info.Kind == JsonTypeInfoKind.Object)
        {
            // Keyed by the bare type name, so two records in different namespaces must not share
            // one. Meeting the same record again just stores it again.
            defs[type.Name] = type;
            w.WriteString("$ref", "#/$defs/" + type.Name);
            return;
        }
        w.WriteString("description", RulesChecker.Describe(type, rule));
        if (type == typeof(string))
        {
            w.WriteString("type", "string");
            if (rule?.OneOf is { } words)
            {
                w.WritePropertyName("enum");
                w.WriteStartArray();
                foreach (var word in words) w.WriteStringValue(word);
                w.WriteEndArray();
            }
            else w.WriteNumber("minLength", 1);
            return;
        }
        if (type == typeof(bool)) { w.WriteString("type", "boolean"); return; }
        // Whatever scalar is left counts as numeric here, so a new kind of scalar needs its own
        // branch above.
        w.WriteString("type", type == typeof(int) ? "integer" : "number");
        if (rule?.Min is { } min)
        {
            w.WritePropertyName(rule.Exclusive ? "exclusiveMinimum" : "minimum");
            // Raw JSON needs a decimal point, so the culture is fixed: 0.5 must not become 0,5.
            w.WriteRawValue(min.ToString(CultureInfo.InvariantCulture));
        }
    }
}
