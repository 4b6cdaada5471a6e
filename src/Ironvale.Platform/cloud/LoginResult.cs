namespace Ironvale.Platform.Cloud;

/// <summary>A successful login: the player's id in the title and whether the account was just created.</summary>
public sealed record LoginResult(string PlayerId, bool NewlyCreated);
