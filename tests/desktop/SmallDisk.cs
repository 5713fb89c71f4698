using System.Diagnostics;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A 64 KB tmpfs of a test's own, for what a full disk does to a write. Mounting needs root: where it
/// is not allowed the test is skipped with the reason.
/// </summary>
internal sealed class SmallDisk : IDisposable
{
    public string Path { get; }

    private SmallDisk(string path) { Path = path; }

    public static SmallDisk Mount(string path)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the small disk is a Linux tmpfs");
        Directory.CreateDirectory(path);
        using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", "size=64k", "tmpfs", path]) { RedirectStandardError = true, UseShellExecute = false })!;
        var err = mount.StandardError.ReadToEnd();
        mount.WaitForExit();
        if (mount.ExitCode != 0) Assert.Skip($"cannot mount a small tmpfs here ({err.Trim()})");
        return new SmallDisk(path);
    }

    /// <summary>Takes every byte left, so the next write fails for want of room.</summary>
    public void FillUp()
    {
        using var fs = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[512];
        try { while (true) fs.Write(block); }
        catch (IOException) { }
    }

    public void Dispose()
    {
        using var umount = Process.Start("umount", Path)!;
        umount.WaitForExit();
    }
}

/// <summary>
/// A FIFO planted where the game reads a file, with a writer of the test's own on its other end: a
/// reader that waits for a writer (the fault) is let go by it, so the test fails on what that reader
/// then meets instead of hanging. Disposing it lets the writer go if nothing opened the FIFO.
/// </summary>
internal sealed class PlantedFifo : IDisposable
{
    private readonly string path;
    private readonly Task writer;

    public PlantedFifo(string path)
    {
        this.path = path;
        using (var mk = Process.Start("mkfifo", path)!) mk.WaitForExit();
        Assert.True(File.Exists(path), "mkfifo made no FIFO");
        writer = Task.Factory.StartNew(() => { using var w = new FileStream(path, FileMode.Open, FileAccess.Write); }, TaskCreationOptions.LongRunning);
    }

    public void Dispose()
    {
        // a reader of the test's own, opened without waiting and held open until the writer is done, lets
        // the writer go however late its own open comes
        int reader = open(path, ReadOnlyNonBlocking);
        try { writer.GetAwaiter().GetResult(); }
        catch (IOException) { }
        finally { if (reader >= 0) close(reader); }
    }

    private const int ReadOnlyNonBlocking = 0x800;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
}
