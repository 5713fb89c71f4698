namespace Palisade.Runtime.Platform;

/// <summary>Opens a web page in the system browser; the game does not wait for it.</summary>
public interface IBrowser
{
    /// <summary>Hands the page to the system's browser; false when it could not (the game then says so).</summary>
    bool Open(Uri page);
}

public sealed class RecordingBrowser : IBrowser
{
    public List<Uri> Opened { get; } = new();
    /// <summary>Plays a system without a browser: every page fails to open.</summary>
    public bool Fails { get; set; }

    public bool Open(Uri page)
    {
        if (Fails) return false;
        Opened.Add(page);
        return true;
    }
}
