using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Palisade.Runtime.Storage;

/// <summary>
/// Reads a file the program depends on (progress, settings, a script) whole, but only a regular file and
/// only up to a limit: a FIFO would hold the start for ever, and /dev/zero or a runaway file would fill
/// the memory. A refusal is an IOException whose message says why in a few words; the caller names the file.
/// </summary>
public static class BoundedFile
{
    /// <summary>Far above any progress, settings or script file the game writes or a player types.</summary>
    public const int DefaultLimit = 1 << 20;

    public static string ReadText(string path, int limit = DefaultLimit)
    {
        var bytes = ReadBytes(path, limit);
        // decoded as File.ReadAllText does: UTF-8 unless a byte-order mark says otherwise
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public static byte[] ReadBytes(string path, int limit = DefaultLimit)
    {
        using var fs = OpenForReading(path);
        long declared = CheckOpened(fs, limit);
        var buffer = new byte[Math.Min(limit + 1L, declared + 4096)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit) break;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
            }
            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0) break;
            total += n;
        }
        // a device reports no size and reads on; a regular file that says it is empty has nothing in it
        if (declared == 0 && total > 0) throw NotRegular();
        if (total > limit) throw TooLarge(limit);
        Array.Resize(ref buffer, total);
        return buffer;
    }

    /// <summary>Why the file could not be read whole within the limit (not there, not a regular file, too large), or null.</summary>
    public static string? Refusal(string path, long limit)
    {
        try
        {
            if (Directory.Exists(path)) return "a folder, not a file";
            using var fs = OpenForReading(path);
            long declared = CheckOpened(fs, limit);
            if (declared == 0 && fs.Read(new byte[1], 0, 1) > 0) return "not a regular file";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private static long CheckOpened(FileStream fs, long limit)
    {
        if (!fs.CanSeek) throw NotRegular();
        long declared = fs.Length;
        if (declared > limit) throw TooLarge(limit);
        return declared;
    }

    private static IOException NotRegular() => new("not a regular file");

    private static IOException TooLarge(long limit) => new($"larger than {limit / 1024} KB");

    /// <summary>
    /// Opens a regular file of at most <paramref name="limit"/> bytes for reading, refusing a symbolic
    /// link in the same step that opens it (where the system can): for files the game made itself and
    /// reads back whole, such as its caches, where a link or a FIFO can only have been planted.
    /// </summary>
    /// <exception cref="IOException">not there, a link, no regular file or too large; the message says which</exception>
    public static FileStream OpenRegular(string path, long limit)
    {
        if (!OperatingSystem.IsLinux() && SafeFile.IsLink(path)) throw new IOException("a symbolic link");
        var fs = OpenForReading(path, noFollow: true);
        try
        {
            // a FIFO cannot seek; a device says it is empty, which its reader takes for a file cut short
            if (!fs.CanSeek) throw NotRegular();
            if (fs.Length > limit) throw TooLarge(limit);
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    private static FileStream OpenForReading(string path, bool noFollow = false)
    {
        if (!OperatingSystem.IsLinux()) return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        // non-blocking, so that opening a FIFO returns at once instead of waiting for a writer
        int fd = open(path, O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC | (noFollow ? NoFollowFlag : 0));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string why = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                ENOENT => new FileNotFoundException(why, path),
                ELOOP when noFollow => new IOException("a symbolic link"),
                EACCES => new UnauthorizedAccessException(why),
                _ => new IOException(why),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
    }

    private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int ENOENT = 2, EACCES = 13, ELOOP = 40;

    private static int NoFollowFlag => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture
        is System.Runtime.InteropServices.Architecture.Arm64 or System.Runtime.InteropServices.Architecture.Arm ? 0x8000 : 0x20000;

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);
}
