namespace Ironvale.Protocol;

/// <summary>Someone else came into the room.</summary>
public readonly record struct PlayerEnteredMessage(int Actor, string NickName) : IMessage<PlayerEnteredMessage>
{
    public static MessageKind Kind => MessageKind.PlayerEntered;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Actor).String(NickName);

    public static PlayerEnteredMessage Read(scoped ref PacketReader r)
    {
        var m = new PlayerEnteredMessage(r.Int(), r.String());
        r.EndOfPacket();
        return m;
    }
}
