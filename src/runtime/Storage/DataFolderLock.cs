namespace Palisade.Runtime.Storage;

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
    public static DataFolderLock? TryAcquire(string directory, out string? problem) => TryAcquire(directory, out problem, out _);

    /// <summary>
    /// Takes the lock, or returns null with the reason; <paramref name="inUse"/> tells a folder the game
    /// must not start on (another instance holds it, or its lock file is a planted link) from one that
    /// cannot be locked at all (play on, nothing is saved).
    /// </summary>
    public static DataFolderLock? TryAcquire(string directory, out string? problem, out bool inUse)
    {
        problem = null;
        inUse = false;
        var path = System.IO.Path.Combine(directory, "palisade.lock");
        // The link already there is told at once, with where it points; the open below refuses one
        // planted after this look as well.
        if (SafeFile.LinkProblem(path) is { } link)
        {
            inUse = true;
            problem = $"the data folder's lock file {link}";
            return null;
        }
        FileStream fs;
        try
        {
            Directory.CreateDirectory(directory);
            fs = Open(path);
        }
        catch (LinkRefusedException e)
        {
            // Opening a link would truncate and write whatever it points at, with the player's rights.
            inUse = true;
            problem = $"the data folder's lock file {e.Message}";
            return null;
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            inUse = true;
            problem = $"another Palisade is already running with the data folder {directory}; close it first";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a read-only or full folder cannot be locked, but the game can still be played without saving
            problem = $"the data folder {directory} is not writable ({e.Message}); progress will not be saved";
            return null;
        }
        if (!fs.CanSeek)
        {
            // a FIFO or a device planted as the lock file: nothing the game made, and nothing it can lock by
            fs.Dispose();
            inUse = true;
            problem = $"the data folder's lock file {path} is not a regular file; remove it";
            return null;
        }
        try
        {
            // The pid is only a hint for a person looking at the folder; a full disk must not cost the lock.
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            fs.Write(pid, 0, pid.Length);
            fs.Flush();
        }
        catch (IOException) { }
        return new DataFolderLock(fs, path);
    }

    private static FileStream Open(string path)
    {
        // A new lock file is made exclusively (O_EXCL refuses a link, even a dangling one); one that is
        // already there is opened by a call that refuses a link itself, so no link planted at any moment
        // is followed.
        try { return new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, bufferSize: 0); }
        catch (IOException e) when (e is not LinkRefusedException && (File.Exists(path) || SafeFile.IsLink(path)))
        {
            return SafeFile.OpenExistingNoFollow(path, exclusive: true);
        }
    }

    /// <summary>
    /// A lock held by another process, as opposed to a disk that is full or read-only: on Windows the
    /// sharing or lock violation, on Unix the EWOULDBLOCK of a refused flock (11 on Linux, 35 on macOS),
    /// which .NET passes on as the exception's HResult.
    /// </summary>
    private static bool HeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return e.HResult == unchecked((int)0x80070020) || e.HResult == unchecked((int)0x80070021);
        return e.HResult == (OperatingSystem.IsMacOS() ? 35 : 11);
    }

    public void Dispose()
    {
        try { stream?.Dispose(); } catch (IOException) { }
        stream = null;
    }
}
