namespace Ironvale.Protocol;

/// <summary>The server ends the connection, and says why; it rides on the disconnection itself where the transport allows.</summary>
public readonly record struct RefusedMessage(FailureCode Code, string Reason) : IMessage<RefusedMessage>
{
    public static MessageKind Kind => MessageKind.Refused;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Byte((byte)Code).String(Reason);

    public static RefusedMessage Read(scoped ref PacketReader r)
    {
        var m = new RefusedMessage((FailureCode)r.Byte(), r.String());
        r.EndOfPacket();
        return m;
    }
}
