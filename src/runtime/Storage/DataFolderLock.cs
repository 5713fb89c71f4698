namespace Palisade.Runtime;

/// <summary>
/// Keeps a second instance of the game from using the same data folder: the lock file is held open
/// exclusively for the life of the process, and the operating system lets it go when the process ends,
/// however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private FileStream? stream;

    private DataFolderLock(FileStream stream, string path) { this.stream = stream; Path = path; }

    public string Path { get; }

    /// <summary>Takes the lock, or returns null with the reason when another instance holds it.</summary>
    public static DataFolderLock? TryAcquire(string directory, out string? problem)
    {
        problem = null;
        var path = System.IO.Path.Combine(directory, "palisade.lock");
        try
        {
            Directory.CreateDirectory(directory);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            fs.Write(pid, 0, pid.Length);
            fs.Flush();
            return new DataFolderLock(fs, path);
        }
        catch (IOException)
        {
            problem = $"another Palisade is already running with the data folder {directory}; close it first";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            // a read-only folder cannot be locked, but the game can still be played without saving
            problem = $"the data folder {directory} is not writable ({e.Message}); progress will not be saved";
            return null;
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
