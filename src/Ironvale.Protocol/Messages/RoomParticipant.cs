namespace Ironvale.Protocol;

/// <summary>A participant of a room as the server introduces it: actor number and nickname.</summary>
public readonly record struct RoomParticipant(int Actor, string NickName);
