/*
 * Builds a string-to-string settings table by laying a JSON object's top-level values over a copy
 * of the built-in ones. Load takes the text from disk and Parse takes it directly; both hand a
 * fresh copy to Merge, which does the overriding. Problems go to the warn callback, and whatever
 * the table holds by then is returned. No state is kept between calls, so a changed file shows
 * only after another Load.
 */
using System.Text.Json;

namespace Palisade.Desktop.Platform;

/// <summary>
/// The settings shipped beside the program (ad identifiers, outbound pages, the font). A missing or
/// damaged file must never stop the game, so every key has a built-in value and the file only overrides.
/// </summary>
internal static class GameSettings
{
    public const string FileName = "palisade.settings.json";

    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>
    {
        ["ads.gameId"] = "1234567",
        ["ads.testMode"] = "true",
        ["ads2.appId"] = "palisade-test-app-0000000000~000000001",
        ["ads2.bannerId"] = "palisade-test-ban-0000000000/000000002",
        ["ads2.nativeId"] = "palisade-test-nat-0000000000/000000003",
        ["links.store"] = "https://example.com/palisade/store",
        ["links.facebook"] = "https://example.com/palisade/facebook",
        ["links.instagram"] = "https://example.com/palisade/instagram",
        ["links.linkedin"] = "https://example.com/palisade/linkedin",
        ["links.twitter"] = "https://example.com/palisade/twitter",
        ["font"] = "",
    };

    public static string DefaultPath => Path.Combine(ShippedFiles.Folder, FileName);

    /// <summary>Reads the file over the defaults; problems are handed to <paramref name="warn"/>.</summary>
    public static Dictionary<string, string> Load(string path, Action<string> warn)
    {
        // A copy, because Merge writes into the dictionary it is given and Defaults is shared.
        // Keys match by exact case: "Font" in the file adds an entry and leaves "font" as it was.
        var result = new Dictionary<string, string>(Defaults, StringComparer.Ordinal);
        string text;
        try
        {
            text = BoundedFile.ReadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"settings file {path} could not be read ({e.Message}); built-in settings apply");
            return result;
        }
        return Merge(result, text, path, warn);
    }

    public static Dictionary<string, string> Parse(string text, Action<string> warn)
        => Merge(new Dictionary<string, string>(Defaults, StringComparer.Ordinal), text, "settings", warn);

    /// <summary>
    /// Fills and returns the same dictionary it was passed; origin only names the source in
    /// warnings. Unknown keys are kept without a warning, and of a repeated key the last value
    /// wins.
    /// </summary>
    private static Dictionary<string, string> Merge(Dictionary<string, string> into, string text, string origin, Action<string> warn)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            warn($"settings file {origin} is not valid JSON ({e.Message}); built-in settings apply");
            return into;
        }
        using (doc)
        {
            // Text such as [] parses as valid JSON, but EnumerateObject throws on anything except
            // an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"settings file {origin} must hold one JSON object; built-in settings apply");
                return into;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: into[p.Name] = p.Value.GetString() ?? ""; break;
                    // The raw text keeps the number as written: 1.50 becomes "1.50", not "1.5".
                    case JsonValueKind.Number: into[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.True: into[p.Name] = "true"; break;
                    case JsonValueKind.False: into[p.Name] = "false"; break;
                    // Null, arrays and nested objects land here; the key keeps its earlier value
                    // and the loop goes on.
                    default: warn($"settings key {Cli.Script.Clip(p.Name)} ignored: its value must be a string, number or true/false"); break;
                }
            }
        }
        return into;
    }
}
