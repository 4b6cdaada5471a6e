namespace Ironvale.Server;

/// <summary>Why the server threw a message away. Each is counted and shown on the metrics page.</summary>
public enum DropReason
{
    Malformed,
    UnknownKind,
    Oversize,
    Limit,
    Flood,
    NotReady,
    NotInRoom,
    UnknownView,
    NotOwner,
    NotMaster,
    BadTarget,
    /// <summary>A member tried to change a room's properties, which are fixed when the room is made.</summary>
    FixedProperty,
    InternalError,
}
