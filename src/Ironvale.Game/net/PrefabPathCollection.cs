namespace Brennic.Ironvale;

/// <summary>
/// The object registry: maps a logical object name and a team number to the resource path of a
/// template, so each team can have its own soldier, ragdoll and projectiles.
/// </summary>
public sealed class PrefabPathCollection
{
    public List<PrefabData> prefabs = new();

    public PrefabPathCollection() { }

    public PrefabPathCollection(IEnumerable<PrefabData> rows) => prefabs.AddRange(rows);

    /// <summary>The path for a name (compared exactly) and team; the first matching row wins; "" when unknown.</summary>
    public string GetPrefabPath(string name, int team)
    {
        foreach (var row in prefabs)
        {
            if (!string.Equals(row.name, name, StringComparison.Ordinal)) continue;
            return team switch
            {
                2 => row.team2Path,
                1 => row.team1Path,
                _ => row.team0Path,
            };
        }
        return "";
    }
}
