namespace Ironvale.Platform.Cloud;

/// <summary>All of the player's cloud data, by key; null when the answer carried no map.</summary>
public sealed record GetUserDataResult(IReadOnlyDictionary<string, UserDataRecord>? Data);
