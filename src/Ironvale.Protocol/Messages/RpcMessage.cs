namespace Ironvale.Protocol;

/// <summary>
/// A client calls a method on a view: to the others (the sender ran its own copy already), to the
/// master, or to one actor. The call's bytes point into the packet it was read from.
/// </summary>
public readonly ref struct RpcMessage : IMessage<RpcMessage>
{
    public RpcMessage(int viewId, RelayTarget target, int targetActor, RpcCall call)
    {
        ViewId = viewId;
        Target = target;
        TargetActor = targetActor;
        Call = call;
    }

    public static MessageKind Kind => MessageKind.Rpc;

    public int ViewId { get; }

    public RelayTarget Target { get; }

    /// <summary>The actor for <see cref="RelayTarget.Actor"/>; otherwise 0.</summary>
    public int TargetActor { get; }

    public RpcCall Call { get; }

    public PacketWriter Write(PacketWriter w) => Head(w, ViewId, Target, TargetActor).Bytes(Call.Bytes);

    public static PacketWriter Write(PacketWriter w, int viewId, RelayTarget target, int targetActor, string method, IReadOnlyList<object> args)
        => RpcCall.Write(Head(w, viewId, target, targetActor), method, args);

    private static PacketWriter Head(PacketWriter w, int viewId, RelayTarget target, int targetActor)
        => w.Kind(Kind).Int(viewId).Byte((byte)target).Int(targetActor);

    public static RpcMessage Read(scoped ref PacketReader r)
    {
        int viewId = r.Int();
        var target = (RelayTarget)r.Byte();
        int targetActor = r.Int();
        var call = RpcCall.Read(ref r);
        r.EndOfPacket();
        return new RpcMessage(viewId, target, targetActor, call);
    }
}
