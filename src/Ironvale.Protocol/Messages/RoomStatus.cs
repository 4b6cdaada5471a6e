namespace Ironvale.Protocol;

/// <summary>
/// Where a room's match stands, as its master last said, for the lobby's list: the game's own stage
/// number (0 until the master says anything), the two scores and the seconds left. The server keeps it
/// beside the room and lists it without reading it; it is not a property of the room.
/// </summary>
public readonly record struct RoomStatus(byte Stage, int Team1Score, int Team2Score, ushort SecondsLeft)
{
    public PacketWriter Write(PacketWriter w) => w.Byte(Stage).Int(Team1Score).Int(Team2Score).UShort(SecondsLeft);

    public static RoomStatus Read(scoped ref PacketReader r) => new(r.Byte(), r.Int(), r.Int(), r.UShort());
}
