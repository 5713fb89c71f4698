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
/// then meets instead of hanging. The writer never blocks in the kernel: it tries a non-blocking open
/// until a reader is there or the test is done, so it cannot be left waiting on a FIFO the game has
/// meanwhile replaced with a file of its own.
/// </summary>
internal sealed class PlantedFifo : IDisposable
{
    private readonly string path;
    private readonly Task writer;
    private volatile bool done;

    public PlantedFifo(string path)
    {
        this.path = path;
        using (var mk = Process.Start("mkfifo", path)!) mk.WaitForExit();
        Assert.True(File.Exists(path), "mkfifo made no FIFO");
        writer = Task.Factory.StartNew(Write, TaskCreationOptions.LongRunning);
    }

    private void Write()
    {
        while (!done)
        {
            // no reader yet: the open fails at once (ENXIO) instead of waiting for one
            int fd = open(path, WriteOnlyNonBlocking);
            if (fd >= 0) { close(fd); return; }
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        done = true;
        writer.GetAwaiter().GetResult();
    }

    private const int WriteOnlyNonBlocking = 0x1 | 0x800;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int open([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int close(int fd);
}
