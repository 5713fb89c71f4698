/*
 * Opens a page in the system browser if it matches a configured link. The constructor turns the
 * links.* settings into a set of normalised addresses, and Open checks each request against it
 * before starting anything. Refusals and failed starts are logged and returned as false.
 */
using System.Diagnostics;

namespace Palisade.Desktop.Platform;

/// <summary>
/// Opens our own pages in the system browser. Only absolute https addresses that are configured as
/// pages (the links.* settings) are handed to the system, and never through a shell command string.
/// </summary>
internal sealed class SystemBrowser : IBrowser
{
    private readonly HashSet<string> allowed;
    private readonly RuntimeLog log;
    private readonly Action<ProcessStartInfo> start;

    public SystemBrowser(IReadOnlyDictionary<string, string> settings, RuntimeLog log, Action<ProcessStartInfo>? start = null)
    {
        allowed = ConfiguredPages(settings);
        this.log = log;
        // The Process object is only a handle and may be null when the shell reuses a running
        // browser; disposing it does not close the browser.
        this.start = start ?? (psi => Process.Start(psi)?.Dispose());
    }

    public static HashSet<string> ConfiguredPages(IReadOnlyDictionary<string, string> settings)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (key, value) in settings)
            if (key.StartsWith("links.", StringComparison.Ordinal) && Uri.TryCreate(value, UriKind.Absolute, out var u))
                set.Add(u.AbsoluteUri);
        return set;
    }

    public static bool IsOpenable(Uri? page, IReadOnlySet<string> configured)
        => page is { IsAbsoluteUri: true } && page.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(page.Host)
           && configured.Contains(page.AbsoluteUri);

    public bool Open(Uri page)
    {
        if (!IsOpenable(page, allowed))
        {
            log.Write($"page not opened (not one of our https pages): {page}");
            return false;
        }
        try
        {
            // Shell execution lets the system choose the program registered for the address.
            start(new ProcessStartInfo(page.AbsoluteUri) { UseShellExecute = true });
            return true;
        }
        catch (Exception e)
        {
            log.Write($"page {page.AbsoluteUri} could not be opened: {e.Message}");
            return false;
        }
    }
}
