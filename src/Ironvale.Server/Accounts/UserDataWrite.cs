namespace Ironvale.Server.Accounts;

/// <summary>A write of player data that went through: when, and the version the data has now.</summary>
public readonly record struct UserDataWrite(DateTimeOffset LastUpdated, long DataVersion);
