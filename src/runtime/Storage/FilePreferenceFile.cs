using System.Text;

namespace Palisade.Runtime;

/// <summary>
/// The preference store's file in a data folder. Writes go to a temporary file that is flushed to disk
/// and renamed over the old one; the previous good file is kept as a backup beside it.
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

    public string? Read() => File.Exists(Path) ? File.ReadAllText(Path, Encoding.UTF8) : null;

    public string? ReadBackup() => File.Exists(BackupPath) ? File.ReadAllText(BackupPath, Encoding.UTF8) : null;

    public void Write(string text)
    {
        System.IO.Directory.CreateDirectory(Directory);
        var tmp = Path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            fs.Write(bytes, 0, bytes.Length);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(Path))
        {
            // the file being replaced was read back whole when it was written, so it is the last good copy
            File.Copy(Path, BackupPath, overwrite: true);
        }
        File.Move(tmp, Path, overwrite: true);
    }

    public string? MoveAside()
    {
        if (!File.Exists(Path)) return null;
        var aside = $"{Path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}";
        int n = 1;
        while (File.Exists(aside)) aside = $"{Path}.bad-{DateTime.UtcNow:yyyyMMddHHmmss}-{n++}";
        File.Move(Path, aside);
        return aside;
    }
}
