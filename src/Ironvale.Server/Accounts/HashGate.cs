namespace Ironvale.Server.Accounts;

/// <summary>
/// Bounds the slow secret hashes running at once. A hash costs tens of milliseconds of a core, so
/// without a bound requests from many addresses could keep every core busy; beyond it a request
/// is refused as busy at once (or after a short configured wait), which costs nothing.
/// </summary>
internal sealed class HashGate : IDisposable
{
    private readonly SemaphoreSlim slots;
    private readonly TimeSpan wait;

    public HashGate(int concurrent, TimeSpan wait)
    {
        slots = new SemaphoreSlim(concurrent, concurrent);
        this.wait = wait;
    }

    public T Run<T>(Func<T> hash)
    {
        if (!slots.Wait(wait))
            throw new AccountServiceException(AccountError.ServiceBusy, "The service is busy signing others in; try again in a moment.");
        try { return hash(); }
        finally { slots.Release(); }
    }

    public void Dispose() => slots.Dispose();
}
