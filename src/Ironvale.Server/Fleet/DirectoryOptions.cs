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

    /// <summary>
    /// How much sooner than the database a server gives up its own registration, on its own clock: room
    /// for the clocks' drift over one expiry and for the time a renewal takes to reach the database.
    /// </summary>
    public TimeSpan LeaseMargin { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Longest a directory statement may take; well inside the lease, so a hung link is noticed and a
    /// waiting player answered while the server still holds its registration. On a link that hangs
    /// the database client also tries a cancel request before it gives up, so a claim waiting twice
    /// this long is answered "unavailable" without it (see <see cref="ClaimQueue"/>).
    /// </summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often the change feed is read.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How often the server holding the compactor turns pending changes into one feed row.</summary>
    public TimeSpan CompactInterval { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>Shortest gap between two writes of this server's room changes.</summary>
    public TimeSpan FlushGap { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How long a name placed on a server waits for the redirected player to arrive there.</summary>
    public TimeSpan ReservationTime { get; init; } = TimeSpan.FromSeconds(10);
}
