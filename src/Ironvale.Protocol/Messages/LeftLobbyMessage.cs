namespace Ironvale.Protocol;

/// <summary>The client is out of the lobby.</summary>
public readonly record struct LeftLobbyMessage : IMessage<LeftLobbyMessage>
{
    public static MessageKind Kind => MessageKind.LeftLobby;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind);

    public static LeftLobbyMessage Read(scoped ref PacketReader r)
    {
        r.EndOfPacket();
        return default;
    }
}
