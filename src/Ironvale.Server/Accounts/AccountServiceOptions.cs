namespace Ironvale.Server.Accounts;

/// <summary>Settings of the account and player-data service.</summary>
public sealed class AccountServiceOptions
{
    public const int DefaultPort = 27017;

    /// <summary>Loopback port the embedded host listens on; 0 picks a free one.</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Address to listen on; loopback unless the operator opens it to the network.</summary>
    public System.Net.IPAddress Bind { get; set; } = System.Net.IPAddress.Loopback;

    /// <summary>Folder of the SQLite database file (created when missing).</summary>
    public string DataFolder { get; set; } = "data";

    /// <summary>SQLite file name inside <see cref="DataFolder"/>.</summary>
    public string DatabaseFileName { get; set; } = "accounts.db";

    /// <summary>When set, player data lives in this PostgreSQL database instead of the SQLite file.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How long a server authorisation code can be exchanged for a ticket.</summary>
    public TimeSpan AuthCodeLifetime { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>How long a session ticket stays valid after login.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);

    public int MaxKeysPerPlayer { get; set; } = 64;

    public int MaxKeyLength { get; set; } = 64;

    /// <summary>Largest value, in UTF-8 bytes.</summary>
    public int MaxValueBytes { get; set; } = 4096;

    /// <summary>Largest request body; anything bigger is refused before it is parsed. The default fits a full
    /// update (every key at its largest value) even when JSON escaping makes each byte six.</summary>
    public int MaxRequestBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>
    /// Requests one client address may make per minute (a burst of the same size is allowed). A backstop
    /// against floods from one place; players behind one address are limited first by the allowances below.
    /// </summary>
    public int RequestsPerMinute { get; set; } = 3000;

    /// <summary>Requests one session ticket may make per minute.</summary>
    public int PlayerRequestsPerMinute { get; set; } = 240;

    /// <summary>Sign-in attempts (register or authenticate) for one device id per minute, so a secret cannot be guessed from many addresses.</summary>
    public int SignInsPerDevicePerMinute { get; set; } = 20;

    /// <summary>Sign-in attempts from one address per minute: each costs a slow hash, so this bounds the CPU one address can take.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 60;

    /// <summary>New device accounts one address may register per hour.</summary>
    public int RegistrationsPerAddressPerHour { get; set; } = 20;

    /// <summary>New device accounts this instance registers per minute, from all addresses together.</summary>
    public int RegistrationsPerMinute { get; set; } = 120;

    /// <summary>
    /// Secret hashes computed at once; more wait up to <see cref="HashWait"/> and are then refused as busy. No wait by
    /// default: a waiting request holds a thread of the pool that every request of the process needs.
    /// </summary>
    public int MaxConcurrentHashes { get; set; } = Math.Max(1, Environment.ProcessorCount / 2);

    public TimeSpan HashWait { get; set; } = TimeSpan.Zero;

    /// <summary>Open connections the service accepts at most, and per client address.</summary>
    public int MaxConnections { get; set; } = 1000;

    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>PBKDF2 iterations for device secrets.</summary>
    public int SecretHashIterations { get; set; } = 100_000;

    /// <summary>Clock for expiry; tests replace it.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    internal void Validate()
    {
        if (Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(Port), Port, "Port must be 0 to 65535.");
        if (string.IsNullOrWhiteSpace(DataFolder) && string.IsNullOrWhiteSpace(PostgresConnectionString))
            throw new ArgumentException("A data folder or a PostgreSQL connection string is required.", nameof(DataFolder));
        if (AuthCodeLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(AuthCodeLifetime));
        if (TicketLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(TicketLifetime));
        if (MaxKeysPerPlayer < 1 || MaxKeyLength < 1 || MaxValueBytes < 1 || MaxRequestBytes < 1024 || RequestsPerMinute < 1
            || PlayerRequestsPerMinute < 1 || SignInsPerDevicePerMinute < 1 || SignInsPerAddressPerMinute < 1 || RegistrationsPerAddressPerHour < 1 || RegistrationsPerMinute < 1
            || MaxConcurrentHashes < 1 || MaxConnections < 1 || MaxConnectionsPerAddress < 1 || HashWait < TimeSpan.Zero)
            throw new ArgumentOutOfRangeException(nameof(MaxKeysPerPlayer), "Limits must be positive.");
        if (SecretHashIterations < 10_000) throw new ArgumentOutOfRangeException(nameof(SecretHashIterations));
    }
}
