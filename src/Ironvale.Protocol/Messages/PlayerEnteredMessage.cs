namespace Ironvale.Protocol;

/// <summary>Someone else came into the room; the server says whether it is a bot.</summary>
public readonly record struct PlayerEnteredMessage(int Actor, string NickName, bool IsBot = false) : IMessage<PlayerEnteredMessage>
{
    public static MessageKind Kind => MessageKind.PlayerEntered;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Actor).String(NickName).Bool(IsBot);

    public static PlayerEnteredMessage Read(scoped ref PacketReader r)
    {
        var m = new PlayerEnteredMessage(r.Int(), r.String(), r.Bool());
        r.EndOfPacket();
        return m;
    }
}
