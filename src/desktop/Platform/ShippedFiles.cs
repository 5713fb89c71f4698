namespace Palisade.Desktop.Platform;

/// <summary>
/// Where the files the program ships beside its code are (palisade.settings.json, fonts/): the program's
/// own folder, or in a macOS app the bundle's Contents/Resources, since only code may sit in
/// Contents/MacOS for the app to be signed.
/// </summary>
internal static class ShippedFiles
{
    public static string Folder { get; } = Of(AppContext.BaseDirectory);

    internal static string Of(string programFolder)
    {
        var dir = new DirectoryInfo(Path.TrimEndingDirectorySeparator(programFolder));
        if (dir.Name == "MacOS" && dir.Parent is { Name: "Contents" } contents)
        {
            var resources = Path.Combine(contents.FullName, "Resources");
            if (Directory.Exists(resources)) return resources;
        }
        return programFolder;
    }
}
