namespace Ironvale.Protocol;

/// <summary>The server made another participant the master.</summary>
public readonly record struct MasterChangedMessage(int Actor) : IMessage<MasterChangedMessage>
{
    public static MessageKind Kind => MessageKind.MasterChanged;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Actor);

    public static MasterChangedMessage Read(scoped ref PacketReader r)
    {
        var m = new MasterChangedMessage(r.Int());
        r.EndOfPacket();
        return m;
    }
}
