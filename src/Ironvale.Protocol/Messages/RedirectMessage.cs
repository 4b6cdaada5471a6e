namespace Ironvale.Protocol;

/// <summary>Sends a create or join on to the server of the fleet that holds, or was given, the room.</summary>
public readonly record struct RedirectMessage(OperationKind Operation, string RoomName, string Host, int Port) : IMessage<RedirectMessage>
{
    /// <summary>Longest host name a redirect carries.</summary>
    public const int MaxHostLength = 255;

    public static MessageKind Kind => MessageKind.Redirect;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Byte((byte)Operation).String(RoomName).String(Host).Int(Port);

    public static RedirectMessage Read(scoped ref PacketReader r)
    {
        var m = new RedirectMessage((OperationKind)r.Byte(), r.String(), r.String(MaxHostLength), r.Int());
        r.EndOfPacket();
        return m;
    }
}
