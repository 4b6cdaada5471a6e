namespace Ironvale.Server.Fleet;

/// <summary>The directory's answer to a new room: the outcome and, when it is elsewhere, the server to go to.</summary>
public readonly record struct RoomClaim(RoomClaimOutcome Outcome, FleetAddress Address = default);
