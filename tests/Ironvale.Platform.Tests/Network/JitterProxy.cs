using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Ironvale.Platform.Tests.Network;

/// <summary>
/// A UDP relay between one client and the room server that holds every datagram, each way, for its
/// own random time in a range: datagrams overtake each other as they do between real hosts, with no loss.
/// </summary>
internal sealed class JitterProxy : IDisposable
{
    private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private readonly PriorityQueue<(byte[] Data, bool ToClient), long> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Random random = new(7);
    private readonly object gate = new();
    private readonly List<Thread> threads = new();
    private readonly int minMs, maxMs;
    private EndPoint? client;
    private volatile bool stopped;

    public JitterProxy(int serverPort, int minMs, int maxMs)
    {
        this.minMs = minMs;
        this.maxMs = maxMs;
        front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        back.Connect(new IPEndPoint(IPAddress.Loopback, serverPort));
        Port = ((IPEndPoint)front.LocalEndPoint!).Port;
        Start(FromClient);
        Start(FromServer);
        Start(Deliver);
    }

    public int Port { get; }

    private void Start(Action loop)
    {
        var t = new Thread(() =>
        {
            try { loop(); }
            catch (SocketException) when (stopped) { }
            catch (ObjectDisposedException) when (stopped) { }
        }) { IsBackground = true };
        threads.Add(t);
        t.Start();
    }

    private void Hold(byte[] data, int length, bool toClient)
    {
        lock (gate)
        {
            long due = clock.ElapsedTicks + (long)(random.Next(minMs * 1000, maxMs * 1000 + 1) / 1e6 * Stopwatch.Frequency);
            queue.Enqueue((data.AsSpan(0, length).ToArray(), toClient), due);
        }
    }

    private void FromClient()
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!stopped)
        {
            int n = front.ReceiveFrom(buffer, ref from);
            client = from;
            Hold(buffer, n, toClient: false);
        }
    }

    private void FromServer()
    {
        var buffer = new byte[2048];
        while (!stopped) Hold(buffer, back.Receive(buffer), toClient: true);
    }

    private void Deliver()
    {
        while (!stopped)
        {
            (byte[] Data, bool ToClient) next;
            lock (gate)
            {
                if (!queue.TryPeek(out next, out long due) || due > clock.ElapsedTicks) next = default;
                else queue.Dequeue();
            }
            if (next.Data == null) { Thread.Sleep(1); continue; }
            if (next.ToClient) { if (client != null) front.SendTo(next.Data, client); }
            else back.Send(next.Data);
        }
    }

    public void Dispose()
    {
        stopped = true;
        front.Dispose();
        back.Dispose();
        foreach (var t in threads) t.Join(1000);
    }
}
