namespace Ironvale.Protocol;

/// <summary>The master opens or closes its room to joiners.</summary>
public readonly record struct SetRoomOpenMessage(bool Open) : IMessage<SetRoomOpenMessage>
{
    public static MessageKind Kind => MessageKind.SetRoomOpen;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Bool(Open);

    public static SetRoomOpenMessage Read(scoped ref PacketReader r)
    {
        var m = new SetRoomOpenMessage(r.Bool());
        r.EndOfPacket();
        return m;
    }
}
