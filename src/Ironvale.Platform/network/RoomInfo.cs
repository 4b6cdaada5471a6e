namespace Ironvale.Platform.Network;

/// <summary>One room of a lobby room list update.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> CustomProperties);
