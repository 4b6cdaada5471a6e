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
    InternalError,
}
