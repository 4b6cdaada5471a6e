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
    /// <summary>When the writer began deciding it; null while it waits its turn.</summary>
    public TimeSpan? Started { get; set; }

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
/// The claims the writer serves in turn. When the writer has been deciding one claim for longer than
/// its patience (it is stuck on a link that hangs), a timer answers that claim and every one behind it
/// "unavailable", so players wait seconds, not until the database client gives up; the writer's late
/// decision is then dropped, and a name it held meanwhile lapses like any reservation whose player never
/// came. Claims that only wait their turn behind a busy writer are never refused.
/// </summary>
internal sealed class ClaimQueue : IDisposable
{
    private readonly Queue<PendingClaim> queue = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TimeSpan patience;
    private readonly ILogger logger;
    private readonly Timer watchdog;

    public ClaimQueue(TimeSpan patience, ILogger logger)
    {
        this.patience = patience;
        this.logger = logger;
        watchdog = new Timer(_ => RefuseOverdue(), null, TimeSpan.FromMilliseconds(250), TimeSpan.FromMilliseconds(250));
    }

    public bool IsEmpty
    {
        get { lock (queue) return queue.Count == 0; }
    }

    public void Add(PendingClaim claim)
    {
        lock (queue) queue.Enqueue(claim);
    }

    /// <summary>The claim to decide next, left in the queue (so the timer can still answer it) until <see cref="Done"/>.</summary>
    public PendingClaim? Next()
    {
        lock (queue)
        {
            if (queue.Count == 0) return null;
            var head = queue.Peek();
            head.Started ??= clock.Elapsed;
            return head;
        }
    }

    public void Done(PendingClaim claim, RoomClaim answer)
    {
        lock (queue)
            if (queue.Count > 0 && ReferenceEquals(queue.Peek(), claim)) queue.Dequeue();
        claim.Answer(answer, logger);
    }

    private void RefuseOverdue()
    {
        bool stuck;
        lock (queue) stuck = queue.Count > 0 && queue.Peek().Started is { } started && clock.Elapsed - started > patience;
        if (stuck) RefuseAll();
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

    public void Dispose() => watchdog.Dispose();
}
