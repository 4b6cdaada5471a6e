namespace Ironvale.Protocol;

/// <summary>One room as a lobby lists it: name, how full, open or not, and the properties its creator chose to show.</summary>
public readonly record struct ListedRoom(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> LobbyProperties)
{
    public PacketWriter Write(PacketWriter w)
    {
        w.String(Name).Byte((byte)PlayerCount).Byte((byte)MaxPlayers).Bool(IsOpen);
        PropertyCodec.Write(w, LobbyProperties);
        return w;
    }

    public static ListedRoom Read(scoped ref PacketReader r) => new(r.String(), r.Byte(), r.Byte(), r.Bool(), PropertyCodec.Read(ref r));
}
