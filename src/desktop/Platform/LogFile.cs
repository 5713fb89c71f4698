using System.Globalization;
using System.Text;

namespace Palisade.Desktop.Platform;

/// <summary>
/// The runtime log on disk: one plain line per entry, each with the time it was written, written
/// through at once. A log is a help, never a reason to stop: a line that does not fit on the disk is
/// dropped (and counted), and nothing the file does reaches the game as an exception.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "palisade.log";
    private static readonly List<LogFile> open = new();
    private readonly FileStream? stream;
    private readonly TextWriter? echo;
    private readonly object gate = new();
    private readonly Func<DateTime> clock;
    private bool closed;

    /// <param name="clock">The time each line is stamped with (the local time unless a test gives one).</param>
    public LogFile(string directory, TextWriter? echo, Func<DateTime>? clock = null)
    {
        this.echo = echo;
        this.clock = clock ?? (() => DateTime.Now);
        try
        {
            Directory.CreateDirectory(directory);
            stream = Palisade.Runtime.Storage.SessionLog.Open(Path.Combine(directory, FileName), out var refused, out var note);
            if (stream == null)
            {
                Problem = refused;
                return;
            }
            if (note != null) Append(note);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"log file could not be opened in {directory}: {e.Message}";
        }
        lock (open) open.Add(this);
    }

    /// <summary>
    /// Null when the file was opened.
    /// </summary>
    public string? Problem { get; }

    /// <summary>Lines that did not reach the file (a full disk), so far.</summary>
    public int Dropped { get; private set; }

    public void Write(string line)
    {
        lock (gate)
        {
            Append(line);
            try { echo?.WriteLine(line); } catch (IOException) { }
        }
    }

    /// <summary>The lines a bug report starts from: the program, the system and the runtime it runs on.</summary>
    public void WriteHeader(string program)
    {
        Write($"{program} {Cli.ProgramVersion.Text}, started {clock().ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        Write($"system {System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.OSArchitecture})");
        Write($"runtime {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription} ({System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture}, {Environment.ProcessorCount} cores)");
    }

    private void Append(string line)
    {
        if (stream == null || closed) return;
        var text = $"{clock().ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}\n";
        try { stream.Write(Encoding.UTF8.GetBytes(text)); }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            Dropped++;
        }
    }

    /// <summary>
    /// Writes what brought the program down into every open log, before the program exits: the one
    /// thing a bug report cannot do without. Safe to call from any thread, at any moment.
    /// </summary>
    public static void WriteCrash(object? exception)
    {
        LogFile[] logs;
        lock (open) logs = open.ToArray();
        foreach (var log in logs) log.Write($"the program stopped on an error it did not expect: {exception}");
    }

    public void Dispose()
    {
        lock (open) open.Remove(this);
        lock (gate)
        {
            if (closed) return;
            closed = true;
            // the lines were written through as they came: a failing close (a full disk) loses nothing more
            try { stream?.Dispose(); }
            catch (Exception e) when (e is IOException or NotSupportedException) { }
        }
    }
}
