namespace Ironvale.Server.Accounts;

/// <summary>A successful device sign-in: the account's display name and a one-time authorisation code.</summary>
public sealed record DeviceSignIn(string DisplayName, string ServerAuthCode);
