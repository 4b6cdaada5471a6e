namespace Ironvale.Protocol;

/// <summary>How a packet travels: room events, RPCs and instantiation in order and without loss; streams unreliable.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives, once, in the order sent.</summary>
    ReliableOrdered = 0,

    /// <summary>
    /// May be lost, and may arrive behind a packet sent after it. Streams travel so: each of their
    /// entries carries its own view's sequence, and the receiver judges lateness view by view. A
    /// channel that dropped every packet older than the newest would drop one soldier's update
    /// because another soldier's newer one, relayed in another packet, came first.
    /// </summary>
    Unreliable = 1,
}
