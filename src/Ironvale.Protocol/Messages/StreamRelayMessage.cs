namespace Ironvale.Protocol;

/// <summary>Stream entries as the server relays them: the sender it saw, then the entries it lets through, as received.</summary>
public readonly ref struct StreamRelayMessage : IMessage<StreamRelayMessage>
{
    public StreamRelayMessage(int sender, ReadOnlySpan<byte> entries)
    {
        Sender = sender;
        Entries = entries;
    }

    public static MessageKind Kind => MessageKind.StreamRelay;

    public int Sender { get; }

    public ReadOnlySpan<byte> Entries { get; }

    public PacketWriter Write(PacketWriter w) => w.Kind(Kind).VarUInt((uint)Sender).Bytes(Entries);

    public static StreamRelayMessage Read(scoped ref PacketReader r)
    {
        uint sender = r.VarUInt();
        if (sender > int.MaxValue) throw new ProtocolException("Actor out of range.");
        var entries = r.Rest;
        StreamEntry.CheckAll(entries);
        r.Skip(entries.Length);
        return new StreamRelayMessage((int)sender, entries);
    }
}
