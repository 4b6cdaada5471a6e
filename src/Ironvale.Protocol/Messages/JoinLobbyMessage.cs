namespace Ironvale.Protocol;

/// <summary>The client asks for the lobby and its room list.</summary>
public readonly record struct JoinLobbyMessage : IMessage<JoinLobbyMessage>
{
    public static MessageKind Kind => MessageKind.JoinLobby;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind);

    public static JoinLobbyMessage Read(scoped ref PacketReader r)
    {
        r.EndOfPacket();
        return default;
    }
}
