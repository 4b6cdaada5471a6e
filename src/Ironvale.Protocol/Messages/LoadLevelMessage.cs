namespace Ironvale.Protocol;

/// <summary>The master loads a level; the room follows.</summary>
public readonly record struct LoadLevelMessage(string Scene) : IMessage<LoadLevelMessage>
{
    public static MessageKind Kind => MessageKind.LoadLevel;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).String(Scene);

    public static LoadLevelMessage Read(scoped ref PacketReader r)
    {
        var m = new LoadLevelMessage(r.String(ProtocolLimits.MaxPathLength));
        r.EndOfPacket();
        return m;
    }
}
