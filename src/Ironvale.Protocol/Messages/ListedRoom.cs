namespace Ironvale.Protocol;

/// <summary>
/// One room as a lobby lists it: name, how full, open or not, the properties its creator chose to show,
/// and where its match stands as its master last said.
/// </summary>
public readonly record struct ListedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> LobbyProperties, RoomStatus Status = default)
{
    public PacketWriter Write(PacketWriter w)
    {
        w.String(Name).Byte((byte)PlayerCount).Byte((byte)MaxPlayers).Bool(IsOpen);
        PropertyCodec.Write(w, LobbyProperties);
        return Status.Write(w);
    }

    public static ListedRoom Read(scoped ref PacketReader r) => new(r.String(), r.Byte(), r.Byte(), r.Bool(), PropertyCodec.Read(ref r), RoomStatus.Read(ref r));
}
