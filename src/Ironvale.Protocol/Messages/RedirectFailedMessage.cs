namespace Ironvale.Protocol;

/// <summary>
/// Back on the server that sent it on, a client says the server it was sent to did not answer; the
/// room request that follows is then placed elsewhere, or refused with <see cref="FailureCode.ServerUnreachable"/>.
/// </summary>
public readonly record struct RedirectFailedMessage(OperationKind Operation, string RoomName, string Host, int Port) : IMessage<RedirectFailedMessage>
{
    public static MessageKind Kind => MessageKind.RedirectFailed;

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Byte((byte)Operation).String(RoomName).String(Host).UShort((ushort)Port);

    public static RedirectFailedMessage Read(scoped ref PacketReader r)
    {
        var op = (OperationKind)r.Byte();
        if (op is not (OperationKind.CreateRoom or OperationKind.JoinRoom)) throw new ProtocolException("A redirect answers a create or a join.");
        var m = new RedirectFailedMessage(op, r.String(ProtocolLimits.MaxNameLength * 4), r.String(255), r.UShort());
        r.EndOfPacket();
        return m;
    }
}
