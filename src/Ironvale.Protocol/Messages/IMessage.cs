namespace Ironvale.Protocol;

/// <summary>
/// One message of the wire: its kind byte, its writer and its reader side by side, so the two
/// directions cannot drift apart. <see cref="Read"/> starts after the kind byte and reads to the end
/// of the packet; a message with a span in it points into the packet it was read from.
/// </summary>
public interface IMessage<TSelf> where TSelf : IMessage<TSelf>, allows ref struct
{
    static abstract MessageKind Kind { get; }

    static abstract TSelf Read(scoped ref PacketReader r);

    PacketWriter Write(PacketWriter w);
}
