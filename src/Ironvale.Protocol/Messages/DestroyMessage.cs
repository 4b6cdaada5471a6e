namespace Ironvale.Protocol;

/// <summary>The owner removes one of its objects, named by its first view id.</summary>
public readonly record struct DestroyMessage(int ViewId) : IMessage<DestroyMessage>
{
    public static MessageKind Kind => MessageKind.Destroy;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(ViewId);

    public static DestroyMessage Read(scoped ref PacketReader r)
    {
        var m = new DestroyMessage(r.Int());
        r.EndOfPacket();
        return m;
    }
}
