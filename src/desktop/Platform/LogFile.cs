/*
 * Appends log lines to a file and repeats them on an optional echo writer. If the file cannot be
 * opened, the constructor does not throw: Problem holds the reason, and Write still reaches the
 * echo.
 */
using System.Text;

namespace Palisade.Desktop.Platform;

/// <summary>The runtime log on disk: one plain line per entry, flushed as it is written.</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "palisade.log";
    private readonly StreamWriter? writer;
    private readonly TextWriter? echo;
    /// <summary>
    /// Held for both outputs of a line, so lines from several threads do not mix and Dispose cannot
    /// close the writer in the middle of one.
    /// </summary>
    private readonly object gate = new();

    public LogFile(string directory, TextWriter? echo)
    {
        this.echo = echo;
        try
        {
            Directory.CreateDirectory(directory);
            var stream = Palisade.Runtime.Storage.SessionLog.Open(Path.Combine(directory, FileName), out var refused, out var note);
            if (stream == null)
            {
                Problem = refused;
                return;
            }
            writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            try { if (note != null) writer.WriteLine(note); } catch (IOException) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"log file could not be opened in {directory}: {e.Message}";
        }
    }

    /// <summary>
    /// Null when the file was opened.
    /// </summary>
    public string? Problem { get; }

    public void Write(string line)
    {
        lock (gate)
        {
            // A failed write, such as on a full disk, drops the line from the file but still
            // echoes it.
            try { writer?.WriteLine(line); } catch (IOException) { }
            echo?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
