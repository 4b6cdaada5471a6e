namespace Ironvale.Server.Accounts;

/// <summary>
/// Durable state of the service. Codes and tickets arrive here already hashed; the store never
/// sees a usable secret. Implementations must be safe to call from many requests at once.
/// </summary>
public interface IAccountStore : IDisposable
{
    /// <summary>Creates the tables that are missing.</summary>
    void EnsureSchema();

    /// <summary>Adds a device; false when the id is taken.</summary>
    bool TryAddDevice(DeviceRecord device, DateTimeOffset now);

    DeviceRecord? FindDevice(string deviceId);

    void AddAuthCode(string codeHash, string deviceId, DateTimeOffset expiresAt);

    /// <summary>Removes the code and gives its device when it had not expired yet.</summary>
    string? TakeAuthCode(string codeHash, DateTimeOffset now);

    string? FindPlayer(string titleId, string deviceId);

    /// <summary>Creates the player of a device in a title, or gives the one that exists already.</summary>
    string AddPlayer(string titleId, string deviceId, string newPlayerId, DateTimeOffset now);

    void AddTicket(string ticketHash, string playerId, DateTimeOffset expiresAt);

    /// <summary>The player a ticket belongs to, or null when it is unknown or expired.</summary>
    string? FindTicketPlayer(string ticketHash, DateTimeOffset now);

    /// <summary>The player's data, with a version read before it: a write conditional on it fails if anything was written since.</summary>
    UserData GetUserData(string playerId);

    /// <summary>
    /// Sets the non-null values and removes the keys mapped to null, all or nothing, and raises the
    /// data's version. Refuses, with nothing changed, when the player would end up with more than
    /// <paramref name="maxKeys"/> keys, or when <paramref name="expectedVersion"/> is given and the data's
    /// version is another: two conditional writes made from one read never both go through.
    /// </summary>
    (UserDataWriteOutcome Outcome, long DataVersion) UpdateUserData(string playerId, IReadOnlyDictionary<string, string?> changes,
        DateTimeOffset now, int maxKeys, long? expectedVersion = null);

    /// <summary>Drops expired codes and tickets.</summary>
    void PurgeExpired(DateTimeOffset now);
}
