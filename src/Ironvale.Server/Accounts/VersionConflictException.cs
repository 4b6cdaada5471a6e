namespace Ironvale.Server.Accounts;

/// <summary>A conditional write of player data found a newer version than the client read; nothing was written.</summary>
public sealed class VersionConflictException(long currentVersion)
    : AccountServiceException(AccountError.VersionConflict, "The player's data changed since it was read; read it again and redo the change.")
{
    /// <summary>The version the data has now.</summary>
    public long CurrentVersion { get; } = currentVersion;
}
