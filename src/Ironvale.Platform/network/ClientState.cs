namespace Ironvale.Platform.Network;

/// <summary>Where the network client is in its life.</summary>
public enum ClientState
{
    Disconnected,
    /// <summary>The transport is connecting.</summary>
    Connecting,
    /// <summary>The transport is up; the server has not yet accepted the game version.</summary>
    Authenticating,
    /// <summary>Connected and ready for requests.</summary>
    ConnectedToMaster,
    JoiningLobby,
    InLobby,
    Joining,
    InRoom,
    Leaving,
    Disconnecting,
}
