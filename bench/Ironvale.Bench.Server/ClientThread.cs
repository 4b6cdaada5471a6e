namespace Ironvale.Bench.Server;

/// <summary>
/// One thread serving a share of the simulated clients. It sleeps until one of their sockets is
/// readable or a millisecond has passed, reads the ready ones, then lets every client send what is due.
/// A send may leave up to that millisecond late; that costs nothing, each message carries its own send time.
/// </summary>
internal sealed class ClientThread : IDisposable
{
    private readonly List<SimulatedClient> clients = new();
    private readonly Epoll epoll;
    private readonly Func<double> clock;
    private readonly Thread thread;
    private volatile bool running = true;
    private SimulatedClient[] serving = [];
    private long rounds;

    public ClientThread(int index, int capacity, Func<double> clock)
    {
        this.clock = clock;
        epoll = new Epoll(capacity);
        thread = new Thread(Run) { IsBackground = true, Name = $"bench-clients-{index}" };
        thread.Start();
    }

    /// <summary>Rounds of wait-and-serve so far.</summary>
    public long Rounds => Interlocked.Read(ref rounds);

    /// <summary>Starts a client and takes it on; called from the bench's main thread.</summary>
    public void Add(SimulatedClient client, string host, int port)
    {
        client.Start(host, port);
        lock (clients)
        {
            clients.Add(client);
            epoll.Add(client.Socket, clients.Count - 1);
            Volatile.Write(ref serving, clients.ToArray());
        }
    }

    private void Run()
    {
        Span<int> ready = stackalloc int[256];
        while (running)
        {
            int n = epoll.Wait(ready, 1);
            var all = Volatile.Read(ref serving);
            for (int i = 0; i < n; i++)
                if ((uint)ready[i] < (uint)all.Length) all[ready[i]].Receive();
            double now = clock();
            foreach (var c in all) c.Serve(now);
            Interlocked.Increment(ref rounds);
        }
    }

    public void Dispose()
    {
        running = false;
        thread.Join(2000);
        epoll.Dispose();
    }
}
