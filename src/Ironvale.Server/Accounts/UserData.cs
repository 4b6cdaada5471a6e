namespace Ironvale.Server.Accounts;

/// <summary>All of a player's data and its version: the number a conditional write sends back.</summary>
public sealed record UserData(IReadOnlyList<UserDataEntry> Entries, long DataVersion);
