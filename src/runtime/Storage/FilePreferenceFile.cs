using System.Text;

namespace Palisade.Runtime.Storage;

/// <summary>
/// The preference store's file in a data folder. Writes go to a new temporary file that is flushed to
/// disk and renamed over the old one; the previous file, if it reads back whole, is kept as a backup
/// beside it the same way.
/// </summary>
public sealed class FilePreferenceFile : IPreferenceFile
{
    public FilePreferenceFile(string directory, string fileName = "preferences.txt")
    {
        Directory = directory;
        Path = System.IO.Path.Combine(directory, fileName);
    }

    public string Directory { get; }
    public string Path { get; }
    public string BackupPath => Path + ".bak";

    public string? Read() => File.Exists(Path) ? BoundedFile.ReadText(Path) : null;

    public string? ReadBackup() => File.Exists(BackupPath) ? BoundedFile.ReadText(BackupPath) : null;

    public void Write(string text)
    {
        System.IO.Directory.CreateDirectory(Directory);
        // Only a file that reads back whole becomes the last good copy: a damaged, foreign or unreadable
        // file left in place must never replace a good backup.
        var current = CurrentIfWhole();
        if (current != null) SafeFile.ReplaceAtomically(BackupPath, Encoding.UTF8.GetBytes(current));
        SafeFile.ReplaceAtomically(Path, Encoding.UTF8.GetBytes(text));
        SafeFile.DeleteLeftovers(Path);
    }

    private string? CurrentIfWhole()
    {
        string? text;
        try { text = Read(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return text != null && Preferences.TryParse(text, new Dictionary<string, (PrefKind, double)>()) ? text : null;
    }

    public string? MoveAside() => MoveAside(Path);

    public string? MoveBackupAside() => MoveAside(BackupPath);

    private static string? MoveAside(string path)
    {
        if (!File.Exists(path)) return null;
        var aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
        int n = 1;
        while (File.Exists(aside)) aside = $"{path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}-{n++}";
        File.Move(path, aside);
        return aside;
    }
}
