namespace Ironvale.Platform.Cloud;

/// <summary>
/// All of the player's cloud data, by key; null when the answer carried no map. <see cref="DataVersion"/>
/// is what a write that must not overwrite a newer one sends back (see <see cref="ICloudService.UpdateUserDataIfUnchanged"/>).
/// </summary>
public sealed record GetUserDataResult(IReadOnlyDictionary<string, UserDataRecord>? Data, long DataVersion = 0);
