namespace Ironvale.Server.Accounts;

/// <summary>A device account as stored: the secret only as its PBKDF2 hash.</summary>
public sealed record DeviceRecord(string DeviceId, string SecretHash, string DisplayName);
