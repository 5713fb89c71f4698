using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace Palisade.Runtime.Storage;

/// <summary>
/// Writing into a data folder that another account may write to as well. A temporary file is always a
/// new file under a name nobody can guess, so a link planted under a predictable name is never followed
/// and nothing outside the folder is overwritten; a file the game opens in place is refused when it is
/// a symbolic link.
/// </summary>
public static class SafeFile
{
    /// <summary>Creates a new temporary file beside <paramref name="path"/>; fails rather than open anything already there.</summary>
    public static FileStream CreateTemporary(string path, out string temporary)
    {
        for (int attempt = 0; ; attempt++)
        {
            temporary = $"{path}.{Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant()}.tmp";
            try
            {
                // CreateNew is O_CREAT|O_EXCL: it refuses an existing name, a link (even a dangling one) included.
                return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && Occupied(temporary)) { }
        }
    }

    private static bool Occupied(string path) => File.Exists(path) || Directory.Exists(path) || IsLink(path);

    /// <summary>
    /// Writes the bytes to a new temporary file, flushes them to disk and renames it over
    /// <paramref name="path"/>: afterwards the old or the new content is there, whole. A link at
    /// <paramref name="path"/> is replaced by the file, never written through.
    /// </summary>
    public static void ReplaceAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        string temporary = "";
        try
        {
            using (var fs = CreateTemporary(path, out temporary))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            // a half-written temporary file on a full disk only takes the room the next attempt needs
            if (temporary.Length > 0) TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Deletes the temporary files of writes that were killed before their rename.</summary>
    public static void DeleteLeftovers(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        try
        {
            // Deleting a planted link removes the link, not what it points at.
            foreach (var f in Directory.EnumerateFiles(dir, Path.GetFileName(path) + ".*.tmp")) TryDelete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget != null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Why the game will not open <paramref name="path"/> in place, or null when it is not a link.</summary>
    public static string? LinkProblem(string path)
    {
        string? target;
        try { target = new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return target == null ? null : $"{path} is a symbolic link (to {target}); the game does not write through links, remove it";
    }

    /// <summary>
    /// Opens a file that is already there for reading and writing, refusing a symbolic link in the same
    /// step that opens it (open with O_NOFOLLOW): a check first and an open after it would leave a moment
    /// in which a link planted over the file is followed. With <paramref name="exclusive"/> the open file
    /// is locked as FileShare.None locks it (flock), so a program holding it is told apart.
    /// </summary>
    /// <exception cref="LinkRefusedException">the name is a symbolic link</exception>
    public static FileStream OpenExistingNoFollow(string path, bool exclusive)
    {
        int noFollow = NoFollowFlag();
        if (noFollow == 0)
        {
            // Windows, or a Unix whose flag values are not known here: the check and the open stay two steps
            if (LinkProblem(path) is { } link) throw new LinkRefusedException(link);
            return new FileStream(path, FileMode.Open, FileAccess.ReadWrite, exclusive ? FileShare.None : FileShare.ReadWrite, bufferSize: 0);
        }
        const int ReadWrite = 2;
        // non-blocking, so that a FIFO planted under the name is opened at once and refused by its caller
        int fd = Unix.open(path, ReadWrite | noFollow | CloseOnExecFlag() | (OperatingSystem.IsMacOS() ? 0x4 : 0x800));
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            // ELOOP: the last part of the name is a link (40 on Linux, 62 on macOS)
            if (errno == (OperatingSystem.IsMacOS() ? 62 : 40))
                throw new LinkRefusedException(LinkProblem(path) ?? $"{path} is a symbolic link; the game does not write through links, remove it");
            throw new IOException($"{path} could not be opened ({Marshal.GetPInvokeErrorMessage(errno)})", errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (exclusive && Unix.flock(fd, LockExclusive | LockNonBlocking) != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            handle.Dispose();
            // the errno as the HResult, as .NET reports a refused FileShare.None lock
            throw new IOException($"{path} is locked by another program", errno);
        }
        return new FileStream(handle, FileAccess.ReadWrite, bufferSize: 0);
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;

    private static int NoFollowFlag()
    {
        if (OperatingSystem.IsMacOS()) return 0x100;
        if (!OperatingSystem.IsLinux()) return 0;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 or Architecture.X86 => 0x20000,
            Architecture.Arm64 or Architecture.Arm => 0x8000,
            _ => 0,
        };
    }

    private static int CloseOnExecFlag() => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    private static class Unix
    {
        // Two arguments only: without O_CREAT no mode is read, and open's variadic third argument is
        // passed differently on some platforms.
        [DllImport("libc", SetLastError = true)]
        internal static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        internal static extern int flock(int fd, int operation);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>An open refused because the name is a symbolic link; the message says where it points.</summary>
public sealed class LinkRefusedException : IOException
{
    public LinkRefusedException(string message) : base(message) { }
}

/// <summary>A log file in the data folder that keeps the logs of the sessions before it beside it.</summary>
public static class SessionLog
{
    /// <summary>The sessions whose logs are kept: this one (NAME) and the ones before it (NAME.1, the last, to NAME.4).</summary>
    public const int Kept = 5;

    /// <summary>
    /// Moves the earlier sessions' logs one place on (NAME to NAME.1, NAME.1 to NAME.2...; the oldest goes)
    /// and opens a new NAME to write, unbuffered, so every line is on the disk once written. Returns null
    /// with the reason when the log cannot be written at all; <paramref name="note"/> says what went wrong
    /// short of that.
    /// </summary>
    public static FileStream? Open(string path, out string? problem, out string? note)
    {
        problem = null;
        note = null;
        if (SafeFile.LinkProblem(path) is { } link)
        {
            problem = $"log file not written: {link}";
            return null;
        }
        // A rename needs no room on the disk, where a copy cut short by a full disk would empty the old
        // log as well; a link planted under an old log's name is replaced, not written through.
        try
        {
            // nothing moves on before a session has left its log
            for (int n = Kept - 1; n >= 1 && (File.Exists(path) || SafeFile.IsLink(path)); n--)
            {
                var from = n == 1 ? path : $"{path}.{n - 1}";
                if (File.Exists(from) || SafeFile.IsLink(from)) File.Move(from, $"{path}.{n}", overwrite: true);
            }
            // what an earlier version kept of the one session before
            if (File.Exists(path + ".old") || SafeFile.IsLink(path + ".old")) File.Delete(path + ".old");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { note = $"the previous logs could not be moved on to {Path.GetFileName(path)}.1 ({e.Message}); this one goes on after the last"; }
        // A new file is made exclusively (a link planted meanwhile is refused); one the rename could not
        // move is written on at its end rather than emptied.
        var mode = File.Exists(path) && !SafeFile.IsLink(path) ? FileMode.Append : FileMode.CreateNew;
        return new FileStream(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);
    }
}
