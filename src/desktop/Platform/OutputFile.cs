namespace Palisade.Desktop.Platform;

/// <summary>
/// A file the command line asks for (a screenshot, the drawing figures, a recording, a summary, the
/// balance report). It appears whole under its name or not at all: a disk that fills up mid-write, or
/// a kill, leaves no cut file that looks like a result, and the file it replaces stays whole until then.
/// </summary>
internal static class OutputFile
{
    /// <summary>Makes the folder and proves a new file can be made in it, before any frame is run. The problem, or null.</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            if (Directory.Exists(path)) return "it is a folder";
            // a FIFO or a device would hold the write (and the program) until something read it
            if (File.Exists(path) && Palisade.Runtime.Storage.BoundedFile.Refusal(path, long.MaxValue) == "not a regular file") return "it is not a regular file";
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.probe");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Writes a temporary file beside the target, flushes it to disk and renames it over the target. The problem, or null.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var tmp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
