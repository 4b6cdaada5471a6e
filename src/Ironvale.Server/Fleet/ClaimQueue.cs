using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server.Fleet;

/// <summary>A name claim waiting for the directory, answered exactly once.</summary>
internal sealed class PendingClaim(string name, string version, Action<RoomClaim> done, FleetAddress? avoid)
{
    private int answered;

    public string Name { get; } = name;
    public string Version { get; } = version;
    public FleetAddress? Avoid { get; } = avoid;

    /// <summary>False when it had its answer already.</summary>
    public bool Answer(RoomClaim claim, ILogger logger)
    {
        if (Interlocked.Exchange(ref answered, 1) != 0) return false;
        try { done(claim); }
        catch (Exception e) { logger.LogError(e, "Handling a room claim failed"); }
        return true;
    }
}

/// <summary>
/// The claims the writer serves in turn. The writer says when it begins each database step (opening a
/// connection, a heartbeat, a claim, a flush) and when it rests. When one step has taken longer than the
/// queue's patience (the writer is stuck on a link that hangs, whatever it was doing), the watchdog
/// answers every waiting claim "unavailable", so players wait seconds, not until the database client
/// gives up; the writer's late decision is then dropped, and a name it held meanwhile lapses like any
/// reservation whose player never came. Claims that only wait their turn behind a writer whose steps
/// each finish are never refused. The watchdog has a thread of its own: on a starved thread pool a
/// timer would wait as long as the link.
/// </summary>
internal sealed class ClaimQueue : IDisposable
{
    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(100);

    private readonly Queue<PendingClaim> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TimeSpan patience;
    private readonly ILogger logger;
    private readonly ManualResetEventSlim stopping = new();
    private readonly Thread watchdog;
    // When the writer began its current step, in clock ticks; -1 while it rests.
    private long stepStarted = -1;

    public ClaimQueue(TimeSpan patience, ILogger logger)
    {
        this.patience = patience;
        this.logger = logger;
        watchdog = new Thread(Watch) { IsBackground = true, Name = "fleet-claim-watchdog" };
        watchdog.Start();
    }

    public bool IsEmpty
    {
        get { lock (queue) return queue.Count == 0; }
    }

    public void Add(PendingClaim claim)
    {
        lock (queue) queue.Enqueue(claim);
    }

    /// <summary>The writer begins a database step.</summary>
    public void Stepping() => Interlocked.Exchange(ref stepStarted, clock.Elapsed.Ticks);

    /// <summary>The writer waits for work or for the database to come back: nothing of its own is stuck.</summary>
    public void Resting() => Interlocked.Exchange(ref stepStarted, -1);

    /// <summary>The claim to decide next, left in the queue (so the watchdog can still answer it) until <see cref="Done"/>; its decision is a step.</summary>
    public PendingClaim? Next()
    {
        lock (queue)
        {
            if (queue.Count == 0) return null;
            Stepping();
            return queue.Peek();
        }
    }

    public void Done(PendingClaim claim, RoomClaim answer)
    {
        lock (queue)
            if (queue.Count > 0 && ReferenceEquals(queue.Peek(), claim)) queue.Dequeue();
        claim.Answer(answer, logger);
    }

    private void Watch()
    {
        while (!stopping.Wait(WatchInterval))
        {
            long started = Interlocked.Read(ref stepStarted);
            bool stuck = started >= 0 && clock.Elapsed.Ticks - started > patience.Ticks;
            if (stuck && !IsEmpty)
            {
                logger.LogWarning("A room directory step has taken {Seconds:0.0} s: the waiting room claims are answered unavailable",
                    TimeSpan.FromTicks(clock.Elapsed.Ticks - started).TotalSeconds);
                RefuseAll();
            }
        }
    }

    public void RefuseAll()
    {
        List<PendingClaim> refused;
        lock (queue)
        {
            refused = queue.ToList();
            queue.Clear();
        }
        foreach (var c in refused) c.Answer(new RoomClaim(RoomClaimOutcome.Unavailable), logger);
    }

    public void Dispose()
    {
        stopping.Set();
        watchdog.Join(1000);
        stopping.Dispose();
    }
}
