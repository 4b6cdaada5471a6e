namespace Ironvale.Protocol;

/// <summary>A create or join was refused; the text is for people.</summary>
public readonly record struct OperationFailedMessage(OperationKind Operation, FailureCode Code, string Reason) : IMessage<OperationFailedMessage>
{
    public static MessageKind Kind => MessageKind.OperationFailed;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Byte((byte)Operation).Byte((byte)Code).String(Reason);

    public static OperationFailedMessage Read(scoped ref PacketReader r)
    {
        var m = new OperationFailedMessage((OperationKind)r.Byte(), (FailureCode)r.Byte(), r.String());
        r.EndOfPacket();
        return m;
    }
}
