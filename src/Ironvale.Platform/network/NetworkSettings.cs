namespace Ironvale.Platform.Network;

/// <summary>How the client connects: game version, nickname, scene synchronisation, server and rates.</summary>
public sealed class NetworkSettings
{
    /// <summary>Participants see and join only rooms of the same version.</summary>
    public string AppVersion { get; set; } = "1";

    /// <summary>A bot's key, given to its host by the server's operator (or by the server beside it); empty for a player.</summary>
    public string BotKey { get; set; } = "";

    public string NickName { get; set; } = "";

    /// <summary>When the master loads a level, every participant loads it; a joiner loads the room's level.</summary>
    public bool AutomaticallySyncScene { get; set; }

    public string ServerHost { get; set; } = "127.0.0.1";

    public int ServerPort { get; set; } = 27015;

    /// <summary>State stream snapshots per second.</summary>
    public int SerializationRate { get; set; } = 20;

    /// <summary>Seconds between full snapshots of a view; in between only what changed travels.</summary>
    public double KeyframeInterval { get; set; } = 1.0;

    public int DisconnectTimeoutMs { get; set; } = 5000;
}
