using Ironvale.Protocol;

namespace Ironvale.Server.Fleet;

/// <summary>
/// One entry of the change feed. Room entries carry the room as the lobby shows it; server entries the
/// server's address. <see cref="Version"/> numbers one server's room writes in the order it commits them.
/// </summary>
internal sealed record FleetChange(FleetChangeKind Kind, string ServerId, long Epoch, string Name = "", string Address = "",
    string AppVersion = "", int Players = 0, int MaxPlayers = 0, bool IsOpen = false,
    IReadOnlyDictionary<string, object>? Lobby = null, long Version = 0, DateTime ClaimedAt = default, int Bots = 0, RoomStatus Status = default);
