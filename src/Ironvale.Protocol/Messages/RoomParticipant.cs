namespace Ironvale.Protocol;

/// <summary>A participant of a room as the server introduces it: actor number, nickname, and whether the server knows it for a bot.</summary>
public readonly record struct RoomParticipant(int Actor, string NickName, bool IsBot = false);
