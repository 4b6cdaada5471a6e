namespace Ironvale.Protocol;

/// <summary>Why the server refused a request; the text that comes with it is for people.</summary>
public enum FailureCode : byte
{
    None = 0,
    VersionMismatch = 1,
    NameTaken = 2,
    RoomNotFound = 3,
    RoomFull = 4,
    RoomClosed = 5,
    InvalidRequest = 6,
    NotConnected = 7,
    AlreadyInRoom = 8,
    ServerFull = 9,
    Misbehaving = 10,
    /// <summary>The client kept the server waiting: no hello in time, or what it was sent is not being acknowledged.</summary>
    TooSlow = 11,
    /// <summary>The server cannot reach the fleet's room directory (or its hold on it lapsed): it takes no new rooms or players until it can.</summary>
    DirectoryUnavailable = 12,
    /// <summary>The server is shutting down: it takes nobody new, and those connected are let go.</summary>
    ServerShuttingDown = 13,
    /// <summary>The room lives on a server of the fleet that does not answer, and cannot be placed elsewhere.</summary>
    ServerUnreachable = 14,
}
