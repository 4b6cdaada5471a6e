namespace Ironvale.Server.Accounts;

/// <summary>What the store did with a write of player data.</summary>
public enum UserDataWriteOutcome
{
    Written,
    /// <summary>The player would have had more keys than allowed.</summary>
    TooManyKeys,
    /// <summary>The data's version was not the one the write was made against.</summary>
    Conflict,
}
