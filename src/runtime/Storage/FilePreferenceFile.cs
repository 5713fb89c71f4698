using System.Text;

namespace Palisade.Runtime.Storage;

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

    public string? Read() => File.Exists(Path) ? BoundedFile.ReadText(Path) : null;

    public string? ReadBackup() => File.Exists(BackupPath) ? BoundedFile.ReadText(BackupPath) : null;

    public void Write(string text)
    {
        System.IO.Directory.CreateDirectory(Directory);
        var tmp = Path + ".tmp";
        var backupTmp = BackupPath + ".tmp";
        try
        {
            WriteDurably(tmp, Encoding.UTF8.GetBytes(text));
            if (File.Exists(Path))
            {
                // The backup is replaced by a rename too: a copy cut short by a full disk or a kill would
                // otherwise leave a broken last good copy behind a good file.
                File.Copy(Path, backupTmp, overwrite: true);
                using (var fs = new FileStream(backupTmp, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) fs.Flush(flushToDisk: true);
                File.Move(backupTmp, BackupPath, overwrite: true);
            }
            File.Move(tmp, Path, overwrite: true);
        }
        catch
        {
            // A half-written temporary file on a full disk only takes the room the next attempt needs.
            TryDelete(tmp);
            TryDelete(backupTmp);
            throw;
        }
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
