namespace Ironvale.Protocol;

/// <summary>
/// The method name and arguments of an RPC. The server passes them on as received, checked but
/// never decoded; only the receiving client builds the name and the values.
/// </summary>
public readonly ref struct RpcCall
{
    public RpcCall(ReadOnlySpan<byte> bytes) => Bytes = bytes;

    /// <summary>The encoded name and arguments, as they travel.</summary>
    public ReadOnlySpan<byte> Bytes { get; }

    public static PacketWriter Write(PacketWriter w, string method, IReadOnlyList<object> args)
    {
        w.String(method);
        ValueCodec.WriteList(w, args);
        return w;
    }

    /// <summary>Checks a call without building anything and returns it; the reader moves past it.</summary>
    public static RpcCall Read(scoped ref PacketReader r)
    {
        int start = r.Position;
        r.SkipString(ProtocolLimits.MaxMethodNameLength);
        ValueCodec.SkipList(ref r);
        return new RpcCall(r.Slice(start, r.Position));
    }

    /// <summary>Builds the method name and the arguments.</summary>
    public string Decode(out object[] args)
    {
        var r = new PacketReader(Bytes);
        string method = r.String();
        args = ValueCodec.ReadList(ref r);
        r.EndOfPacket();
        return method;
    }
}
