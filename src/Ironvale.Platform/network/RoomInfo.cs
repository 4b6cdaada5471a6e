using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>One room of a lobby room list update, with where its match stands as its master last said.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object> CustomProperties, RoomStatus Status = default);
