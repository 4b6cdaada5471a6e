using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// One of the game's maps: its geometry, light and sky, and the places the level scenes put things at:
/// the start areas of both teams, pick-ups, the bomb sites of search and destroy and the inspector
/// camera's overview. Blue (team 1) starts in the south at −z, red (team 2) in the north at +z; the bomb
/// sites lie in red's half, so the attackers have to cross the map.
/// </summary>
public abstract class GameMap
{
    public const int BlueTeam = 1;
    public const int RedTeam = 2;

    private readonly Lazy<NavGraph> navigation;

    protected GameMap()
    {
        navigation = new Lazy<NavGraph>(FindNavigation, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>The base name of the map's level scenes ("DesertLevel"); the modes append "EL" or "SAD".</summary>
    public abstract string Name { get; }

    /// <summary>Half the side of the square inside the outer walls.</summary>
    public virtual float HalfSize => 60f;

    public abstract IReadOnlyList<MapSpawn> SpawnPoints { get; }

    public abstract IReadOnlyList<MapPickup> Pickups { get; }

    /// <summary>Where the two bomb sites stand, at floor height.</summary>
    public abstract IReadOnlyList<Vector3> BombSites { get; }

    /// <summary>The inspector camera's overview of the map.</summary>
    public abstract MapPose InspectorCamera { get; }

    /// <summary>A standing soldier's view into the map from blue's start area, eyes at 1.6.</summary>
    public abstract MapPose SoldierView { get; }

    /// <summary>The waypoints and links a soldier can walk, found once from the map's colliders.</summary>
    public NavGraph Navigation => navigation.Value;

    /// <summary>Spacing of the waypoints laid over the open ground.</summary>
    protected virtual float NavGridSpacing => 5f;

    /// <summary>Seed of the map's scattered details, so every participant builds the same map.</summary>
    protected abstract int Seed { get; }

    /// <summary>Builds the map into <paramref name="world"/> under one root object, sets the sun, sky and fog, and returns the root.</summary>
    public GameObject Build(World world) => Build(world, out _);

    private GameObject Build(World world, out List<Vector3> waypoints)
    {
        var root = new GameObject(world, Name + "Map");
        var kit = new MapKit(world, root.transform, Seed);
        ApplyLook(world.RenderSettings);
        var sun = new GameObject(world, "Sun");
        sun.transform.SetParent(root.transform, false);
        sun.transform.rotation = Rotation.LookRotation(SunDirection);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = SunColor;
        light.intensity = SunIntensity;
        BuildGeometry(kit);
        waypoints = kit.waypoints;
        return root;
    }

    /// <summary>Puts a <see cref="SpawnPoint"/> at each start pose under <paramref name="parent"/>.</summary>
    public List<SpawnPoint> CreateSpawnPoints(World world, Transform? parent = null)
    {
        var created = new List<SpawnPoint>();
        int n = 0;
        foreach (var s in SpawnPoints)
        {
            var go = new GameObject(world, $"SpawnPoint{(s.team == BlueTeam ? "Blue" : "Red")}{++n}");
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.SetPositionAndRotation(s.position, s.rotation);
            var point = go.AddComponent<SpawnPoint>();
            point.team = s.team;
            point.radius = s.radius;
            created.Add(point);
        }
        return created;
    }

    protected abstract Vector3 SunDirection { get; }
    protected abstract Color SunColor { get; }
    protected virtual float SunIntensity => 1f;

    protected abstract void ApplyLook(RenderSettings look);

    internal abstract void BuildGeometry(MapKit kit);

    /// <summary>Five start markers in a row across x, <paramref name="spacing"/> apart, facing <paramref name="yaw"/>.</summary>
    protected static IEnumerable<MapSpawn> SpawnRow(int team, Vector3 centre, float yaw, float spacing = 6f, float radius = 1.5f)
    {
        for (int i = -2; i <= 2; i++)
            yield return new MapSpawn(team, centre + new Vector3(i * spacing, 0, (i & 1) * 1.5f), yaw, radius);
    }

    private NavGraph FindNavigation()
    {
        using var world = new World(name: Name + "Navigation");
        Build(world, out var waypoints);
        var physics = world.GetSystem<PhysicsWorld>();
        var extras = waypoints.Concat(SpawnPoints.Select(s => s.position)).Concat(Pickups.Select(p => p.position)).Concat(BombSites);
        return NavGraphBuilder.Build(physics, HalfSize, NavGridSpacing, NavGridSpacing * 1.45f, extras);
    }
}
