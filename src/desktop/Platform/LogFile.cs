using System.Text;

namespace Palisade.Desktop.Platform;

/// <summary>The runtime log on disk: one plain line per entry, flushed as it is written.</summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "palisade.log";
    private readonly StreamWriter? writer;
    private readonly TextWriter? echo;
    private readonly object gate = new();

    public LogFile(string directory, TextWriter? echo)
    {
        this.echo = echo;
        try
        {
            Directory.CreateDirectory(directory);
            var path = Path.Combine(directory, FileName);
            // Keep the previous session's log for a bug report written after a restart.
            if (File.Exists(path)) File.Copy(path, path + ".old", overwrite: true);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = $"log file could not be opened in {directory}: {e.Message}";
        }
    }

    public string? Problem { get; }

    public void Write(string line)
    {
        lock (gate)
        {
            try { writer?.WriteLine(line); } catch (IOException) { }
            echo?.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }
}
