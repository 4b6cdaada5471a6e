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
}
