namespace Ironvale.Protocol;

/// <summary>The client leaves the lobby: no more room lists.</summary>
public readonly record struct LeaveLobbyMessage : IMessage<LeaveLobbyMessage>
{
    public static MessageKind Kind => MessageKind.LeaveLobby;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind);

    public static LeaveLobbyMessage Read(scoped ref PacketReader r)
    {
        r.EndOfPacket();
        return default;
    }
}
