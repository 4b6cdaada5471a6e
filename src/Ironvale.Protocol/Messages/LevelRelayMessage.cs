namespace Ironvale.Protocol;

/// <summary>The master loaded a level; every receiver follows.</summary>
public readonly record struct LevelRelayMessage(int Sender, string Scene) : IMessage<LevelRelayMessage>
{
    public static MessageKind Kind => MessageKind.LevelRelay;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Sender).String(Scene);

    public static LevelRelayMessage Read(scoped ref PacketReader r)
    {
        var m = new LevelRelayMessage(r.Int(), r.String());
        r.EndOfPacket();
        return m;
    }
}
