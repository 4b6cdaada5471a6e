using Ironvale.Protocol;

namespace Ironvale.Server;

/// <summary>
/// A relayed stream on its way out: the packet and its receivers' links, gathered under the room
/// service's lock and sent after it is released. The sends are most of the relay's time, and every
/// other receiving thread waits for that lock; a stream is unreliable and already checked, so nothing
/// it says depends on going out while the lock is held. One per thread, reused: it allocates nothing.
/// </summary>
internal sealed class StreamOutbox
{
    [ThreadStatic] private static StreamOutbox? spare;

    private IPeerLink[] links = new IPeerLink[16];
    private int count;

    public PacketWriter Packet { get; } = new(ProtocolLimits.MaxStreamBytes + 16);

    /// <summary>This thread's outbox; a call nested in another's sends gets one of its own.</summary>
    public static StreamOutbox Take()
    {
        var box = spare ?? new StreamOutbox();
        spare = null;
        return box;
    }

    public void Add(IPeerLink link)
    {
        if (count == links.Length) Array.Resize(ref links, count * 2);
        links[count++] = link;
    }

    /// <summary>Sends the packet to every link gathered, then gives the outbox back to its thread.</summary>
    public void SendAndReturn()
    {
        try
        {
            var packet = Packet.Span;
            for (int i = 0; i < count; i++) links[i].Send(packet, Delivery.Unreliable);
        }
        finally
        {
            Array.Clear(links, 0, count);
            count = 0;
            Packet.Reset();
            spare = this;
        }
    }
}
