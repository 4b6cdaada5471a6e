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
    public TimeSpan Since { get; set; }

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
/// The claims the writer serves in turn. A claim that waits longer than its patience (the writer is
/// stuck on a link that hangs) is answered "unavailable" by a timer, so a player waits seconds, not
/// until the database client gives up; the writer's late decision is then dropped, and a name it held
/// meanwhile lapses like any reservation whose player never came.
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
        claim.Since = clock.Elapsed;
        lock (queue) queue.Enqueue(claim);
    }

    /// <summary>The claim to decide next, left in the queue (so the timer can still answer it) until <see cref="Done"/>.</summary>
    public PendingClaim? Next()
    {
        lock (queue) return queue.Count > 0 ? queue.Peek() : null;
    }

    public void Done(PendingClaim claim, RoomClaim answer)
    {
        lock (queue)
            if (queue.Count > 0 && ReferenceEquals(queue.Peek(), claim)) queue.Dequeue();
        claim.Answer(answer, logger);
    }

    public void RefuseAll() => Refuse(_ => true);

    private void RefuseOverdue() => Refuse(c => clock.Elapsed - c.Since > patience);

    private void Refuse(Func<PendingClaim, bool> which)
    {
        var refused = new List<PendingClaim>();
        lock (queue)
            while (queue.Count > 0 && which(queue.Peek())) refused.Add(queue.Dequeue());
        foreach (var c in refused) c.Answer(new RoomClaim(RoomClaimOutcome.Unavailable), logger);
    }

    public void Dispose() => watchdog.Dispose();
}
