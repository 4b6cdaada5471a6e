namespace Ironvale.Protocol;

/// <summary>A participant left the room; its objects go with it.</summary>
public readonly record struct PlayerLeftMessage(int Actor) : IMessage<PlayerLeftMessage>
{
    public static MessageKind Kind => MessageKind.PlayerLeft;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Actor);

    public static PlayerLeftMessage Read(scoped ref PacketReader r)
    {
        var m = new PlayerLeftMessage(r.Int());
        r.EndOfPacket();
        return m;
    }
}
