namespace Ironvale.Server.Accounts;

/// <summary>One key of a player's data.</summary>
public sealed record UserDataEntry(string Key, string Value, DateTimeOffset LastUpdated);
