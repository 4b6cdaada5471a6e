namespace Brennic.Ironvale;

/// <summary>
/// The lobby's choice of level: the map's base name and the mode's suffix give the level scene.
/// Until a map is built, its rooms play the test level instead (<see cref="Playable"/>).
/// </summary>
public static class LobbyLevels
{
    public static readonly IReadOnlyList<string> MapNames = new[] { "DesertLevel", "ForestLevel", "CityLevel" };

    /// <summary>The maps as the menus name them, in the order of <see cref="MapNames"/>.</summary>
    public static readonly IReadOnlyList<string> MapTitles = new[] { "DESERT OUTPOST", "FOREST CROSSING", "RUINED CITY" };

    /// <summary>Mode name → level scene suffix.</summary>
    public static readonly IReadOnlyDictionary<string, string> ModeSuffixes = new Dictionary<string, string>
    {
        ["TDM"] = "",
        ["Elimination"] = "EL",
        ["SearchAndDestroy"] = "SAD",
    };

    /// <summary>The scene that stands in for a level that is not built yet.</summary>
    public const string StandIn = TestLevels.TeamDeathmatch;

    public static string MapName(int map) => map is 1 or 2 ? MapNames[map] : MapNames[0];

    public static string SceneFor(int map, string mode)
        => MapName(map) + (ModeSuffixes.TryGetValue(mode, out var suffix) ? suffix : "");

    /// <summary>The map and mode of one of the nine level scenes; false for any other scene.</summary>
    public static bool TryParseScene(string scene, out string map, out string mode)
    {
        // The longest suffix first: "" matches every scene.
        foreach (var (name, suffix) in ModeSuffixes.OrderByDescending(m => m.Value.Length))
        {
            map = scene.Length >= suffix.Length ? scene[..^suffix.Length] : "";
            mode = name;
            if (scene.EndsWith(suffix, StringComparison.Ordinal) && MapNames.Contains(map)) return true;
        }
        map = mode = "";
        return false;
    }

    /// <summary>All nine level scenes.</summary>
    public static IEnumerable<string> All
        => MapNames.SelectMany(map => ModeSuffixes.Values.Select(suffix => map + suffix));

    /// <summary>The scene to load for <paramref name="scene"/>: itself when the content has it, else the stand-in.</summary>
    public static string Playable(string scene, GameContent content)
        => content.HasScene(scene) ? scene : StandIn;
}
