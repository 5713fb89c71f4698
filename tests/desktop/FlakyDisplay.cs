using System.Net.Sockets;

namespace Palisade.Desktop.Tests;

/// <summary>
/// A display that answers its first clients and not the ones after them: it passes the game's look at
/// the display, then is gone when the window library connects, as a virtual screen stopped at that
/// moment is (or, <see cref="Later.Hang"/>, takes the connection and never answers it, as a stalled
/// server does). It is a socket of the X server's kind under a free display number, handing its first
/// connections on to a real server.
/// </summary>
internal sealed class FlakyDisplay : IDisposable
{
    private readonly Socket listener;
    private readonly string path;
    private readonly CancellationTokenSource stop = new();
    private readonly List<Socket> held = new();
    private Later later;
    private int answered;

    public enum Later { Refuse, Hang }

    public int Display { get; }

    private FlakyDisplay(Socket listener, string path, int display)
    {
        this.listener = listener;
        this.path = path;
        Display = display;
    }

    /// <param name="answered">How many connections are handed on before the display stops answering.</param>
    public static FlakyDisplay Over(int realDisplay, Later later = Later.Refuse, int answered = 1)
    {
        Directory.CreateDirectory("/tmp/.X11-unix");
        for (int n = 600 + Random.Shared.Next(300); ; n++)
        {
            var path = $"/tmp/.X11-unix/X{n}";
            // taken by another server (its lock file, its socket, or the abstract socket X clients try first)
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists(path) || Answers("\0" + path)) continue;
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try { listener.Bind(new UnixDomainSocketEndPoint(path)); }
            catch (SocketException) { listener.Dispose(); continue; }
            listener.Listen(8);
            var flaky = new FlakyDisplay(listener, path, n) { later = later, answered = answered };
            _ = flaky.Serve($"/tmp/.X11-unix/X{realDisplay}");
            return flaky;
        }
    }

    private static bool Answers(string address)
    {
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try { s.Connect(new UnixDomainSocketEndPoint(address)); return true; }
        catch (SocketException) { return false; }
    }

    private async Task Serve(string real)
    {
        int handed = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptAsync(stop.Token);
                if (handed == answered)
                {
                    if (later == Later.Hang) lock (held) held.Add(client);
                    else client.Dispose();
                    continue;
                }
                handed++;
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(real), stop.Token);
                _ = Pipe(client, server);
                _ = Pipe(server, client);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Pipe(Socket from, Socket to)
    {
        var buffer = new byte[16384];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token)) > 0)
                await to.SendAsync(buffer.AsMemory(0, n), SocketFlags.None, stop.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        finally
        {
            try { to.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Dispose();
        lock (held) foreach (var h in held) h.Dispose();
        try { File.Delete(path); } catch (IOException) { }
    }
}
