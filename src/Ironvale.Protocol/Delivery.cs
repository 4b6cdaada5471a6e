namespace Ironvale.Protocol;

/// <summary>How a packet travels: room events, RPCs and instantiation in order and without loss; streams sequenced.</summary>
public enum Delivery : byte
{
    /// <summary>Arrives, once, in the order sent.</summary>
    ReliableOrdered = 0,

    /// <summary>May be lost; a packet older than one already received is dropped.</summary>
    Sequenced = 1,
}
