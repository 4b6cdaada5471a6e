namespace Ironvale.Protocol;

/// <summary>Reading and writing whole packets of one message type.</summary>
public static class Message
{
    /// <summary>Reads a whole packet that must be a <typeparamref name="T"/>, kind byte included.</summary>
    public static T Read<T>(ReadOnlySpan<byte> packet) where T : IMessage<T>, allows ref struct
    {
        var r = new PacketReader(packet);
        if (r.Kind() != T.Kind) throw new ProtocolException($"Not a {T.Kind} message.");
        return T.Read(ref r);
    }

    /// <summary>The packet's kind, or 0 for an empty one.</summary>
    public static MessageKind KindOf(ReadOnlySpan<byte> packet) => packet.IsEmpty ? 0 : (MessageKind)packet[0];

    /// <summary>A fresh packet of the message, for tests and one-off sends.</summary>
    public static byte[] ToArray<T>(this T message) where T : IMessage<T>, allows ref struct => message.Write(new PacketWriter()).ToArray();
}
