namespace Ironvale.Platform.Cloud;

/// <summary>One key of the player's cloud data: its text and when it was last written (UTC).</summary>
public sealed record UserDataRecord(string Value, DateTime LastUpdated);
