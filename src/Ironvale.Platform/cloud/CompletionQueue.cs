using System.Collections.Concurrent;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Cloud;

/// <summary>
/// Carries finished background requests back to the world's frame. Work runs on the thread pool and
/// ends in an action; the action waits here until the owning system's Deliver phase runs it, so game
/// callbacks and the state they see change only on the main loop.
/// </summary>
internal sealed class CompletionQueue : IDisposable
{
    private readonly ConcurrentQueue<Action> ready = new();
    private readonly CancellationTokenSource stopping = new();
    private int inFlight;
    private bool disposed;

    /// <summary>Requests still running in the background.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    /// <summary>Finished requests waiting for the next Deliver.</summary>
    public int Ready => ready.Count;

    public CancellationToken Stopping => stopping.Token;

    /// <summary>Runs <paramref name="work"/> in the background; its resulting action is queued for delivery.</summary>
    public void Start(Func<CancellationToken, Task<Action>> work, Func<Exception, Action> onFault)
    {
        Interlocked.Increment(ref inFlight);
        _ = Task.Run(async () =>
        {
            Action done;
            try { done = await work(stopping.Token).ConfigureAwait(false); }
            catch (Exception e) { done = onFault(e); }
            // Queued before the count drops, so a caller never sees neither.
            if (!stopping.IsCancellationRequested) ready.Enqueue(done);
            Interlocked.Decrement(ref inFlight);
        });
    }

    /// <summary>Queues an action for the next delivery without background work (answers known at once).</summary>
    public void Post(Action action) => ready.Enqueue(action);

    /// <summary>Runs everything that is ready; one failing callback does not hold back the others.</summary>
    public void Deliver(DebugLog log)
    {
        // Only what was ready when delivery began: callbacks that start new work wait for the next frame.
        int count = ready.Count;
        for (int i = 0; i < count && ready.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception e) { log.Write(LogLevel.Error, $"A service callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }

    /// <summary>Cancels the work still running and drops what it would deliver.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        stopping.Cancel();
        ready.Clear();
        stopping.Dispose();
    }
}
