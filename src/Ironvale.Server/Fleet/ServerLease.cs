using System.Diagnostics;

namespace Ironvale.Server.Fleet;

/// <summary>
/// This server's hold on its registration, judged on its own clock. A renewal the database confirmed
/// extends the lease from the moment the renewal was sent (never from when the answer came back), less
/// a margin for the two clocks' drift; the database expires the registration no earlier than that.
/// Past the deadline the server may already be gone from the fleet, and must not take new rooms or
/// players, because another server may be handing out the same names.
/// </summary>
internal sealed class ServerLease
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TimeSpan expiry;
    private readonly TimeSpan margin;
    private long deadlineTicks = long.MinValue;

    public ServerLease(TimeSpan expiry, TimeSpan margin)
    {
        this.expiry = expiry;
        // A margin of a quarter of the expiry at most, so a short expiry still leaves a lease.
        this.margin = margin < expiry / 4 ? margin : expiry / 4;
    }

    /// <summary>The server's clock, for stamping when a renewal is sent.</summary>
    public TimeSpan Now => clock.Elapsed;

    public bool Holds => clock.Elapsed.Ticks < Interlocked.Read(ref deadlineTicks);

    /// <summary>The database confirmed a renewal that was sent at <paramref name="sentAt"/>.</summary>
    public void Renewed(TimeSpan sentAt)
    {
        long deadline = (sentAt + expiry - margin).Ticks;
        long seen = Interlocked.Read(ref deadlineTicks);
        while (deadline > seen)
        {
            long before = Interlocked.CompareExchange(ref deadlineTicks, deadline, seen);
            if (before == seen) return;
            seen = before;
        }
    }

    /// <summary>The registration is known to be gone.</summary>
    public void Lose() => Interlocked.Exchange(ref deadlineTicks, long.MinValue);
}
