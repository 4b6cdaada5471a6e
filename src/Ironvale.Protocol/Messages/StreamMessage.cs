namespace Ironvale.Protocol;

/// <summary>
/// A client's state streams of one send: one <see cref="StreamEntry"/> for each of its views that
/// has something to say. It travels unreliable; each entry carries its own view's sequence.
/// </summary>
public readonly ref struct StreamMessage : IMessage<StreamMessage>
{
    /// <summary>Bytes of the head that the entries share.</summary>
    public const int HeadBytes = 1;

    public StreamMessage(ReadOnlySpan<byte> entries) => Entries = entries;

    public static MessageKind Kind => MessageKind.Stream;

    /// <summary>The entries, one after another, checked when read.</summary>
    public ReadOnlySpan<byte> Entries { get; }

    /// <summary>The head; entries follow.</summary>
    public static PacketWriter Begin(PacketWriter w) => w.Kind(Kind);

    public PacketWriter Write(PacketWriter w) => Begin(w).Bytes(Entries);

    /// <summary>A stream packet with one keyframe of one view, all values exact.</summary>
    public static PacketWriter Write(PacketWriter w, int viewId, byte sequence, IReadOnlyList<object> values)
        => StreamEntry.WriteKeyframe(Begin(w), viewId, sequence, values);

    public static StreamMessage Read(scoped ref PacketReader r)
    {
        var entries = r.Rest;
        StreamEntry.CheckAll(entries);
        r.Skip(entries.Length);
        return new StreamMessage(entries);
    }
}
