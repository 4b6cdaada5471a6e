namespace Ironvale.Server.Fleet;

/// <summary>What the directory decided about a new room's name.</summary>
public enum RoomClaimOutcome
{
    /// <summary>The name is this server's: make the room here.</summary>
    Here,
    /// <summary>The name is held for another, less loaded server: send the player there.</summary>
    Elsewhere,
    /// <summary>A room of that name exists, or is being made, somewhere in the fleet.</summary>
    Taken,
    /// <summary>Every server of the fleet holds as many rooms as it may.</summary>
    Full,
    /// <summary>The directory could not be reached.</summary>
    Unavailable,
}
