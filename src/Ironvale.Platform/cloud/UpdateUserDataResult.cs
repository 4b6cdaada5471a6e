namespace Ironvale.Platform.Cloud;

/// <summary>A stored update and the time the service gave it (UTC).</summary>
public sealed record UpdateUserDataResult(DateTime LastUpdated, long DataVersion = 0);
