namespace Ironvale.Protocol;

/// <summary>An RPC as the server relays it: the sender it saw, the view, then the call exactly as received.</summary>
public readonly ref struct RpcRelayMessage : IMessage<RpcRelayMessage>
{
    public RpcRelayMessage(int sender, int viewId, RpcCall call)
    {
        Sender = sender;
        ViewId = viewId;
        Call = call;
    }

    public static MessageKind Kind => MessageKind.RpcRelay;

    public int Sender { get; }

    public int ViewId { get; }

    public RpcCall Call { get; }

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).Int(Sender).Int(ViewId).Bytes(Call.Bytes);

    public static PacketWriter Write(PacketWriter w, int sender, int viewId, string method, IReadOnlyList<object> args)
        => RpcCall.Write(w.Kind(Kind).Int(sender).Int(viewId), method, args);

    public static RpcRelayMessage Read(scoped ref PacketReader r)
    {
        int sender = r.Int();
        int viewId = r.Int();
        var call = RpcCall.Read(ref r);
        r.EndOfPacket();
        return new RpcRelayMessage(sender, viewId, call);
    }
}
