namespace Ironvale.Server.Fleet;

/// <summary>How a room server takes part in the fleet's directory.</summary>
public sealed class DirectoryOptions
{
    /// <summary>The PostgreSQL database that holds the directory.</summary>
    public required string ConnectionString { get; init; }

    /// <summary>Where players reach this server.</summary>
    public required FleetAddress Address { get; init; }

    /// <summary>Rooms this server takes at most; placement passes it over when it has them.</summary>
    public int MaxRooms { get; init; } = 2000;

    /// <summary>How often the server renews its registration.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>A server not renewed for this long is gone, and its rooms with it.</summary>
    public TimeSpan Expiry { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>The list is fetched at least this often even without notifications (it is how expired servers drop out).</summary>
    public TimeSpan RefreshInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Shortest gap between two writes of this server's room changes.</summary>
    public TimeSpan FlushGap { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Shortest gap between two fetches, so that a storm of changes costs one fetch per gap.</summary>
    public TimeSpan MinFetchGap { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How long a name placed on a server waits for the redirected player to arrive there.</summary>
    public TimeSpan ReservationTime { get; init; } = TimeSpan.FromSeconds(10);
}
