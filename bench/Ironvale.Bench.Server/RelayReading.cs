namespace Ironvale.Bench.Server;

/// <summary>
/// What a relay process says of itself at one moment: messages relayed, lock contentions (times a
/// thread waited for a lock another held, the socket library's locks too), and for the
/// room server its runtime's collections, pauses and bytes allocated and its drops by reason (zero or
/// empty where the bare relay does not say). The room server's figures come from one read of its metrics
/// page, so they belong to one instant and the read itself is counted once.
/// </summary>
internal sealed record RelayReading(long Relayed, long LockContentions, long Collections, double PauseSeconds, double AllocatedBytes, string Drops);
