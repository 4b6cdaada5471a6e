using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Ironvale.Game.Tests.Fleet.Hosts;

/// <summary>
/// A client's link to one server, as a phone's would be: every datagram each way is delayed by a base
/// delay plus or minus a jitter (so some overtake others) and a share of them is dropped. It sits
/// between the test's clients, on loopback, and the server's host; the kernel here has no netem.
/// </summary>
public sealed class ImpairedRelay : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint server;
    private readonly double delayMs, jitterMs, loss;
    private readonly ConcurrentDictionary<IPEndPoint, UdpClient> backs = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Random random = new(7);
    private readonly object randomGate = new();
    private long dropped, passed;

    public ImpairedRelay(IPEndPoint server, double delayMs = 40, double jitterMs = 10, double loss = 0.02)
    {
        this.server = server;
        this.delayMs = delayMs;
        this.jitterMs = jitterMs;
        this.loss = loss;
        _ = Task.Run(() => Pump(front, datagram => Back(datagram.RemoteEndPoint), datagram => server));
    }

    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    public long Dropped => Interlocked.Read(ref dropped);

    public long Passed => Interlocked.Read(ref passed);

    // One socket towards the server per client, so the server sees each client apart.
    private UdpClient Back(IPEndPoint client) => backs.GetOrAdd(client, c =>
    {
        var back = new UdpClient(new IPEndPoint(IPAddress.Any, 0));
        _ = Task.Run(() => Pump(back, _ => front, _ => c));
        return back;
    });

    private async Task Pump(UdpClient from, Func<UdpReceiveResult, UdpClient> via, Func<UdpReceiveResult, IPEndPoint> to)
    {
        while (!stop.IsCancellationRequested)
        {
            UdpReceiveResult datagram;
            try { datagram = await from.ReceiveAsync(stop.Token); }
            catch (Exception) { return; }
            double wait, roll;
            lock (randomGate)
            {
                roll = random.NextDouble();
                wait = delayMs + (random.NextDouble() * 2 - 1) * jitterMs;
            }
            if (roll < loss) { Interlocked.Increment(ref dropped); continue; }
            var sender = via(datagram);
            var target = to(datagram);
            _ = Task.Delay(TimeSpan.FromMilliseconds(wait), stop.Token).ContinueWith(t =>
            {
                if (t.IsCanceled) return;
                try
                {
                    sender.Send(datagram.Buffer, datagram.Buffer.Length, target);
                    Interlocked.Increment(ref passed);
                }
                catch (Exception) { }
            }, TaskScheduler.Default);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        front.Dispose();
        foreach (var b in backs.Values) b.Dispose();
        stop.Dispose();
    }
}
