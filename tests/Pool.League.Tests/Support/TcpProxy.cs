using System.Net;
using System.Net.Sockets;

namespace Pool.League.Tests;

/// <summary>
/// A loopback TCP proxy in front of a league, for the tests to cut: while <see cref="Drop"/> holds, every open
/// connection is reset and every new one is accepted and reset at once, as a network that went away; the target
/// may change meanwhile (a league started again elsewhere). Real sockets throughout.
/// </summary>
public sealed class TcpProxy : IAsyncDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly List<TcpClient> open = [];
    readonly Task accepting;
    Uri target;
    bool down;
    int refused;

    public TcpProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        accepting = AcceptAsync();
    }

    /// <summary>Where to reach the league through the proxy.</summary>
    public Uri Address => new($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");

    /// <summary>Connections reset while down.</summary>
    public int Refused => Volatile.Read(ref refused);

    /// <summary>Cuts every connection and refuses new ones until <see cref="Restore"/>.</summary>
    public void Drop()
    {
        lock (open)
        {
            down = true;
            foreach (var c in open) Reset(c);
            open.Clear();
        }
    }

    /// <summary>Takes connections again, to <paramref name="to"/> when given.</summary>
    public void Restore(Uri? to = null)
    {
        lock (open)
        {
            if (to is not null) target = to;
            down = false;
        }
    }

    static void Reset(TcpClient c)
    {
        try { c.Client.LingerState = new LingerOption(true, 0); }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        c.Dispose();
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (SocketException) { return; }
            Uri to;
            lock (open)
            {
                if (down)
                {
                    Interlocked.Increment(ref refused);
                    Reset(client);
                    continue;
                }
                to = target;
                open.Add(client);
            }
            _ = PipeAsync(client, to);
        }
    }

    async Task PipeAsync(TcpClient client, Uri to)
    {
        var upstream = new TcpClient();
        lock (open) open.Add(upstream);
        try
        {
            await upstream.ConnectAsync(to.Host, to.Port, stop.Token);
            var a = client.GetStream();
            var b = upstream.GetStream();
            await Task.WhenAny(a.CopyToAsync(b, stop.Token), b.CopyToAsync(a, stop.Token));
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            lock (open)
            {
                open.Remove(client);
                open.Remove(upstream);
            }
            Reset(client);
            upstream.Dispose();
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        Drop();
        await accepting;
        stop.Dispose();
    }
}
