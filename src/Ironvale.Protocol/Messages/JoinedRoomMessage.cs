namespace Ironvale.Protocol;

/// <summary>
/// The room as a participant that just came in finds it: whether it made the room, the room's
/// name, size, open flag and properties, its own actor, the master, the level loaded, and everyone
/// there (itself included) in actor order. The objects of the room follow as their own messages.
/// </summary>
public readonly record struct JoinedRoomMessage(bool Created, string RoomName, int MaxPlayers, bool IsOpen,
    IReadOnlyDictionary<string, object>? Properties, int LocalActor, int MasterActor, string Level,
    IReadOnlyList<RoomParticipant> Participants) : IMessage<JoinedRoomMessage>
{
    public static MessageKind Kind => MessageKind.JoinedRoom;

    public PacketWriter Write(PacketWriter w)
    {
        if (Participants.Count > byte.MaxValue) throw new ArgumentException("Too many participants.");
        w.Kind(Kind).Bool(Created).String(RoomName).Byte((byte)MaxPlayers).Bool(IsOpen);
        PropertyCodec.Write(w, Properties);
        w.Int(LocalActor).Int(MasterActor).String(Level).Byte((byte)Participants.Count);
        foreach (var p in Participants) w.Int(p.Actor).String(p.NickName).Bool(p.IsBot);
        return w;
    }

    public static JoinedRoomMessage Read(scoped ref PacketReader r)
    {
        bool created = r.Bool();
        string name = r.String();
        int max = r.Byte();
        bool open = r.Bool();
        var properties = PropertyCodec.Read(ref r);
        int local = r.Int();
        int master = r.Int();
        string level = r.String();
        int count = r.Byte();
        var participants = new RoomParticipant[count];
        for (int i = 0; i < count; i++) participants[i] = new RoomParticipant(r.Int(), r.String(), r.Bool());
        r.EndOfPacket();
        return new JoinedRoomMessage(created, name, max, open, properties, local, master, level, participants);
    }
}
