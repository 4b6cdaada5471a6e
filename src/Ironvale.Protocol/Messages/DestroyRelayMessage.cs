namespace Ironvale.Protocol;

/// <summary>An object's owner removed it.</summary>
public readonly record struct DestroyRelayMessage(int Sender, int ViewId) : IMessage<DestroyRelayMessage>
{
    public static MessageKind Kind => MessageKind.DestroyRelay;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Sender).Int(ViewId);

    public static DestroyRelayMessage Read(scoped ref PacketReader r)
    {
        var m = new DestroyRelayMessage(r.Int(), r.Int());
        r.EndOfPacket();
        return m;
    }
}
