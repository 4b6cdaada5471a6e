namespace Brennic.Ironvale;

/// <summary>One row of the object registry: a logical name and a template path per team.</summary>
public sealed record PrefabData(string name, string team0Path, string team1Path, string team2Path);
