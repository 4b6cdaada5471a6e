using System.Net;
using System.Net.Sockets;

namespace Ironvale.Server.Tests.Fleet;

/// <summary>
/// A TCP link to the database that can hang: while frozen it passes nothing either way and closes
/// nothing, as a cable pulled between two switches would, so the client learns of it only by timing out.
/// </summary>
public sealed class FreezableLink : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly string upstreamHost;
    private readonly int upstreamPort;
    private readonly CancellationTokenSource stop = new();
    private readonly List<TcpClient> open = new();
    private volatile bool frozen;

    public FreezableLink(string upstreamHost, int upstreamPort)
    {
        this.upstreamHost = upstreamHost;
        this.upstreamPort = upstreamPort;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public bool Frozen
    {
        get => frozen;
        set => frozen = value;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            var upstream = new TcpClient();
            try { await upstream.ConnectAsync(upstreamHost, upstreamPort, stop.Token); }
            catch (Exception)
            {
                client.Dispose();
                upstream.Dispose();
                continue;
            }
            lock (open) open.AddRange([client, upstream]);
            _ = Pump(client.GetStream(), upstream.GetStream());
            _ = Pump(upstream.GetStream(), client.GetStream());
        }
    }

    private async Task Pump(NetworkStream from, NetworkStream to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int n = await from.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                // Held, not dropped: what was sent into a hung link arrives after it heals, as TCP's would.
                while (frozen && !stop.IsCancellationRequested) await Task.Delay(20, stop.Token);
                await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception) { }
        from.Socket.Dispose();
        to.Socket.Dispose();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        lock (open) foreach (var c in open) c.Dispose();
        stop.Dispose();
    }
}
