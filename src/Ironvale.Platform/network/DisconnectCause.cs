namespace Ironvale.Platform.Network;

/// <summary>Why the connection to the room server ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The game asked to disconnect.</summary>
    DisconnectByClientLogic,
    /// <summary>The server ended the connection; its reason is in <see cref="NetworkClient.DisconnectReason"/>.</summary>
    DisconnectByServerLogic,
    /// <summary>The server stopped answering.</summary>
    ServerTimeout,
    /// <summary>The server could not be reached.</summary>
    ExceptionOnConnect,
    /// <summary>The server does not serve this game or protocol version.</summary>
    InvalidVersion,
    /// <summary>The server has no room for another connection.</summary>
    MaxCcuReached,
    /// <summary>The server is shutting down; another server of the fleet, or the same one later, takes the player.</summary>
    ServerShuttingDown,
}
