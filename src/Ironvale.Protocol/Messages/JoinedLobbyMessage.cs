namespace Ironvale.Protocol;

/// <summary>The server has put the client in the lobby; room lists follow.</summary>
public readonly record struct JoinedLobbyMessage : IMessage<JoinedLobbyMessage>
{
    public static MessageKind Kind => MessageKind.JoinedLobby;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind);

    public static JoinedLobbyMessage Read(scoped ref PacketReader r)
    {
        r.EndOfPacket();
        return default;
    }
}
