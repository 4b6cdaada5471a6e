namespace Brennic.Ironvale;

/// <summary>
/// The nine level scenes: each map in team deathmatch ("DesertLevel"), elimination ("DesertLevelEL")
/// and search and destroy ("DesertLevelSAD"). Each holds the map, its spawn points and pick-ups, the
/// rules of its mode, the level kit (manager, overlay, HUD, scoreboard, inspector camera at the map's
/// overview) and, for search and destroy, the map's two bomb sites.
/// </summary>
public static class LevelScenes
{
    /// <summary>Where a match goes when it ends without a report, and when a player leaves.</summary>
    public const string MenuScene = "Lobby";

    /// <summary>Where a finished match goes to show its report.</summary>
    public const string ReportScene = "MatchReport";

    public const string HandlerPath = "levels/NetworkPlayerHandler";

    public static readonly LevelMode[] Modes = { LevelMode.TeamDeathmatch, LevelMode.Elimination, LevelMode.SearchAndDestroy };

    /// <summary>The scene name of a map in a mode.</summary>
    public static string SceneName(GameMap map, LevelMode mode) => map.Name + mode switch
    {
        LevelMode.Elimination => "EL",
        LevelMode.SearchAndDestroy => "SAD",
        _ => "",
    };

    /// <summary>All nine scene names, map by map.</summary>
    public static IEnumerable<string> SceneNames => Maps.All.SelectMany(m => Modes.Select(mode => SceneName(m, mode)));

    /// <summary>Registers the nine scenes and every template their matches create.</summary>
    public static void Register(GameContent content)
    {
        SoldierContent.Register(content);
        LevelKit.RegisterHandler(content, HandlerPath, SoldierContent.DeathCameraPath);
        foreach (var map in Maps.All)
            foreach (var mode in Modes)
            {
                var (m, md) = (map, mode);
                content.RegisterScene(SceneName(m, md), world => Build(world, m, md));
            }
    }

    /// <summary>The registry of the level scenes: the player handler and the real soldier's rows.</summary>
    public static PrefabPathCollection CreateRegistry()
        => new(SoldierContent.RegistryRows().Prepend(new PrefabData("NetworkPlayerHandler", HandlerPath, HandlerPath, HandlerPath)));

    public static void Build(World world, GameMap map, LevelMode mode)
    {
        LevelKit.AddRules(world, rules => AddRules(rules, mode));
        var root = map.Build(world);

        var spawns = new GameObject(world, "SpawnPoints");
        spawns.transform.SetParent(root.transform, false);
        map.CreateSpawnPoints(world, spawns.transform);

        var pickups = new GameObject(world, "Pickups");
        pickups.transform.SetParent(root.transform, false);
        foreach (var p in map.Pickups)
        {
            var path = p.kind == PickupKind.Ammo ? SoldierContent.AmmoPickupPath : SoldierContent.HealthPickupPath;
            var go = world.Instantiate(path, p.position, Quaternion.Identity)
                ?? throw new InvalidOperationException($"the pick-up template {path} is not registered");
            go.transform.SetParent(pickups.transform, true);
        }

        var pose = map.InspectorCamera;
        var inspector = LevelKit.AddInspectorCamera(world, pose.position, pose.rotation);
        var camera = inspector.GetComponent<Camera>()!;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 800f;
        camera.backgroundColor = world.RenderSettings.skyColor;

        var manager = LevelKit.AddMatchObjects(world, CreateRegistry(), inspector);
        manager.menuScene = MenuScene;
        manager.matchreportScene = ReportScene;

        if (mode == LevelMode.SearchAndDestroy)
            for (int i = 0; i < map.BombSites.Count; i++)
                BombSiteKit.Create(world, ((char)('A' + i)).ToString(), map.BombSites[i]);
    }

    private static void AddRules(GameObject rules, LevelMode mode)
    {
        switch (mode)
        {
            case LevelMode.Elimination: rules.AddComponent<GameModeEL>(); break;
            case LevelMode.SearchAndDestroy: rules.AddComponent<GameModeSAD>(); break;
            default: rules.AddComponent<GameModeTDM>(); break;
        }
    }
}
