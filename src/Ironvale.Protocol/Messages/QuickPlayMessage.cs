namespace Ironvale.Protocol;

/// <summary>
/// The lobby asks to be put in the best open room that <see cref="Query"/> picks (the first of the
/// browser's order with a free seat): answered as a join of that room, or refused with
/// <see cref="FailureCode.RoomNotFound"/> when there is none, so the player makes one.
/// </summary>
public readonly record struct QuickPlayMessage(string NickName, RoomQuery Query) : IMessage<QuickPlayMessage>
{
    public static MessageKind Kind => MessageKind.QuickPlay;

    public PacketWriter Write(PacketWriter w) => Query.Write(w.Kind(Kind).String(NickName));

    public static QuickPlayMessage Read(scoped ref PacketReader r)
    {
        var m = new QuickPlayMessage(r.String(), RoomQuery.Read(ref r));
        r.EndOfPacket();
        return m;
    }
}
