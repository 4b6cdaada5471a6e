namespace Ironvale.Server.Fleet;

/// <summary>A room as the fleet's directory lists it: what the lobby shows of it, and the server it lives on.</summary>
public sealed record FleetRoom(string Name, string AppVersion, int PlayerCount, int MaxPlayers, bool IsOpen,
    IReadOnlyDictionary<string, object> LobbyProperties, string ServerId, FleetAddress Address);
