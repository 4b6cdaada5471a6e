using Ironvale.Protocol;

namespace Ironvale.Server.Fleet;

/// <summary>
/// A room as the fleet's directory lists it: what the lobby shows of it (with where its match stands,
/// as its master last said), how many of its seats bots hold (a human who comes takes one), and the
/// server it lives on.
/// </summary>
public sealed record FleetRoom(string Name, string AppVersion, int PlayerCount, int MaxPlayers, bool IsOpen,
    IReadOnlyDictionary<string, object> LobbyProperties, string ServerId, FleetAddress Address, int Bots = 0, RoomStatus Status = default)
{
    /// <summary>A seat a human could have: a free one, or one a bot gives up (as the room's own server lets it).</summary>
    public bool HasSeatFor(bool bot) => PlayerCount < MaxPlayers || (!bot && Bots > 0 && PlayerCount - Bots < MaxPlayers);
}
