namespace Palisade.Runtime.Platform;

/// <summary>Opens a web page in the system browser; the game does not wait for it.</summary>
public interface IBrowser
{
    void Open(Uri page);
}

public sealed class RecordingBrowser : IBrowser
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri page) => Opened.Add(page);
}
