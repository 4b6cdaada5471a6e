namespace Ironvale.Server.Fleet;

/// <summary>What one entry of the directory's change feed says; the numbers are stored in the database.</summary>
internal enum FleetChangeKind : byte
{
    /// <summary>A room was made or changed.</summary>
    RoomUp = 1,
    /// <summary>A room closed.</summary>
    RoomGone = 2,
    /// <summary>A server registered, with a new epoch: whatever it listed under an older one is gone.</summary>
    ServerUp = 3,
    /// <summary>A server left or expired, with its rooms.</summary>
    ServerGone = 4,
}
