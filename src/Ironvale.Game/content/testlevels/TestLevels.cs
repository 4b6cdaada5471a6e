/*
 * Supplies small playable levels built wholly in code. Register hands GameContent a builder for
 * each template path and scene name; the scene builders run BuildLevel, which adds the rules, the
 * ground, light and spawn areas, and last the match objects with a prefab registry. The registry
 * names the same paths that were registered, so the two must change together. The realSoldiers
 * flag decides the soldier content, the registry and the cover, and has to be the same for
 * registration and building.
 */
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// Small level scenes for matches without the real maps: a floor and spawn areas for both teams around
/// the level kit (rules, match coordinator, overlay, scoreboard and HUD), and the templates the match
/// creates (player handler with its death camera, a plain soldier per team, a ragdoll marker).
/// </summary>
public static class TestLevels
{
    /// <summary>
    /// Keys under which Register files the scenes; a level is asked for by exactly this text.
    /// </summary>
    public const string TeamDeathmatch = "TestLevel";
    public const string Elimination = "TestLevelEL";
    public const string SearchAndDestroy = "TestLevelSAD";

    /// <summary>
    /// Shared by the template registrations and the registry rows, so a path changed here stays in
    /// step in both.
    /// </summary>
    public const string HandlerPath = "Net/NetworkPlayerHandler";
    public const string DeathCameraPath = "Net/DeathCamera";
    public const string BlueSoldierPath = "TestLevel/SoldierBlue";
    public const string RedSoldierPath = "TestLevel/SoldierRed";
    public const string RagdollPath = "TestLevel/Ragdoll";

    /// <summary>
    /// Above and to one side of the field; BuildLevel aims the camera from here at the world
    /// origin.
    /// </summary>
    public static readonly Vector3 InspectorPosition = new(0f, 30f, -35f);
    /// <summary>
    /// Measured in the soldier's own space, so the anchor turns and moves with the body.
    /// </summary>
    public static readonly Vector3 SpectatorAnchorOffset = new(0f, 2.2f, -3f);

    /// <summary>
    /// Registers the templates and the levels. With <paramref name="realSoldiers"/> the levels spawn the
    /// full soldier with its weapons (the desktop program plays them so); otherwise the plain stand-in,
    /// which keeps match tests about the coordinator small.
    /// </summary>
    public static void Register(GameContent content, bool realSoldiers = false)
    {
        // Needed before a full-soldier level is played, since that level's registry lists
        // SoldierContent's rows. The plain templates below are registered in either case.
        if (realSoldiers) SoldierContent.Register(content);
        LevelKit.RegisterHandler(content, HandlerPath, DeathCameraPath);
        content.RegisterTemplate(DeathCameraPath, go => go.AddComponent<Camera>().depth = 1f);
        content.RegisterTemplate(BlueSoldierPath, go => BuildSoldier(go, 1));
        content.RegisterTemplate(RedSoldierPath, go => BuildSoldier(go, 2));
        content.RegisterTemplate(RagdollPath, go =>
        {
            // Only a coloured capsule that marks where a soldier fell; it gets no collider and no
            // script here.
            var r = go.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Capsule;
            r.size = new Vector3(0.6f, 1.8f, 0.6f);
            r.color = new Color(0.35f, 0.3f, 0.25f);
        });
        // The lambdas capture realSoldiers, so the choice made at registration holds whenever one
        // of these scenes is built. The scenes differ only in the rules component they add, and
        // search and destroy also gets bomb sites.
        content.RegisterScene(TeamDeathmatch, w => BuildLevel(w, rules => rules.AddComponent<GameModeTDM>(), realSoldiers));
        content.RegisterScene(Elimination, w => BuildLevel(w, rules => rules.AddComponent<GameModeEL>(), realSoldiers));
        content.RegisterScene(SearchAndDestroy, w =>
        {
            // The common level is built first and the two sites are then placed in it, both at x =
            // 14 on the red side.
            BuildLevel(w, rules => rules.AddComponent<GameModeSAD>(), realSoldiers);
            TestBombSites.Build(w);
        });
    }

    /// <summary>The registry of the real soldier's level.</summary>
    public static PrefabPathCollection CreateSoldierRegistry() => new(new[]
    {
        new PrefabData("NetworkPlayerHandler", HandlerPath, HandlerPath, HandlerPath),
    }.Concat(SoldierContent.RegistryRows()));

    /// <summary>The registry of the test levels.</summary>
    public static PrefabPathCollection CreateRegistry() => new(new[]
    {
        new PrefabData("NetworkPlayerHandler", HandlerPath, HandlerPath, HandlerPath),
        new PrefabData("Player", BlueSoldierPath, BlueSoldierPath, RedSoldierPath),
        new PrefabData("PlayerRagdoll", RagdollPath, RagdollPath, RagdollPath),
    });

    /// <summary>
    /// Assembles the plain soldier for either team. The team decides only the colour here; 1 is
    /// blue and anything else red.
    /// </summary>
    private static void BuildSoldier(GameObject go, int team)
    {
        go.tag = "Player";
        go.AddComponent<NetworkView>();
        go.AddComponent<NetworkTransformView>();
        var link = go.AddComponent<NetworkPlayer>();
        // Must sit on the same object as the NetworkPlayer, because it finds its link with
        // GetComponent and ignores hits without one.
        go.AddComponent<StandInSoldier>();
        var body = go.AddComponent<MeshRenderer>();
        body.shape = PrimitiveShape.Capsule;
        body.size = new Vector3(0.6f, 1.8f, 0.6f);
        body.color = team == 1 ? new Color(0.25f, 0.35f, 0.7f) : new Color(0.7f, 0.25f, 0.2f);
        var capsule = go.AddComponent<CapsuleCollider>();
        // Raised by half the 1.8 body height, which puts the object's origin at the feet, level
        // with the ground at a spawn point.
        capsule.center = new Vector3(0f, 0.9f, 0f);
        // A child object gives the spectator view a transform that follows the soldier. It is
        // parented before its local position is set, so the offset counts from the soldier and not
        // from the world origin.
        var anchor = new GameObject(go.world, "SpectatorAnchor");
        anchor.transform.SetParent(go.transform, false);
        anchor.transform.localPosition = SpectatorAnchorOffset;
        link.spectatorAnchor = anchor.transform;
    }

    /// <summary>Builds one level; <paramref name="addRules"/> puts the mode's rules on the rules object.</summary>
    public static void BuildLevel(World world, Action<GameObject> addRules, bool realSoldiers = false)
    {
        // The caller's delegate picks the mode, so this method holds nothing that belongs to a
        // single mode.
        LevelKit.AddRules(world, addRules);

        var floor = new GameObject(world, "Floor");
        var ground = floor.AddComponent<MeshRenderer>();
        ground.shape = PrimitiveShape.Cube;
        ground.size = new Vector3(80f, 1f, 60f);
        ground.color = new Color(0.42f, 0.44f, 0.3f);
        // The slab is 1 thick, so lowering it by half puts its top at y = 0, the height of the
        // spawn areas and the cover. The collider repeats the drawn size; change both together or
        // players will stand off the visible ground.
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 60f);

        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = Rotation.LookRotation(new Vector3(-0.4f, -0.7f, 0.5f));
        sun.AddComponent<Light>().type = LightType.Directional;

        // Plain levels stay open and keep the world's own render settings, since BuildCover also
        // sets sky, ambient light and fog.
        if (realSoldiers) BuildCover(world);

        // Blue stands at x = -30 and red at x = 30, with opposite yaws so that the teams face each
        // other. Each area lies 10 inside the floor's edge at 40.
        SpawnArea(world, 1, new Vector3(-30f, 0f, -6f), 90f);
        SpawnArea(world, 1, new Vector3(-30f, 0f, 6f), 90f);
        SpawnArea(world, 2, new Vector3(30f, 0f, -6f), -90f);
        SpawnArea(world, 2, new Vector3(30f, 0f, 6f), -90f);

        // The negated position is the direction from the camera to the origin, so moving
        // InspectorPosition keeps the middle of the level in view.
        var inspector = LevelKit.AddInspectorCamera(world, InspectorPosition, Rotation.LookRotation(-InspectorPosition));
        LevelKit.AddMatchObjects(world, realSoldiers ? CreateSoldierRegistry() : CreateRegistry(), inspector);
    }

    /// <summary>Crates, sandbags and broken walls between the two spawn areas, something to fight around.</summary>
    private static void BuildCover(World world)
    {
        var look = world.RenderSettings;
        look.skyColor = new Color(0.58f, 0.68f, 0.8f);
        look.ambientLight = new Color(0.42f, 0.44f, 0.46f);
        look.fogColor = new Color(0.66f, 0.7f, 0.72f);
        look.fog = true;
        look.fogStartDistance = 30f;
        look.fogEndDistance = 160f;
        var root = new GameObject(world, "Cover");
        var kit = new MapKit(world, root.transform, 44);
        var stone = new Color(0.55f, 0.52f, 0.46f);
        // Each pass places one half, and side flips only x, so both teams get the same cover at
        // the same distances. Add a piece here to keep the level even for both.
        foreach (float side in new[] { -1f, 1f })
        {
            // Stands 8 in front of the spawn area at x = 30 with the same z, giving arriving
            // players cover at once.
            kit.Sandbags(root.transform, new Vector3(side * 22f, 0f, -6f), 90f, 4f, 3);
            kit.Sandbags(root.transform, new Vector3(side * 22f, 0f, 6f), 90f, 4f, 3);
            kit.Crate(root.transform, new Vector3(side * 14f, 0f, 0f), 1.2f, 15f * side);
            kit.Crate(root.transform, new Vector3(side * 14.6f, 0f, 1.4f), 0.9f, -20f * side);
            kit.Crate(root.transform, new Vector3(side * 8f, 0f, -12f), 1.2f, 5f);
            kit.Wall(root.transform, "Ruin", new Vector3(side * 6f, 0f, 8f), new Vector3(side * 6f, 0f, 16f), 2.6f, 0.5f, stone,
                MapKit.Opening.Window(3f), MapKit.Opening.Door(6.2f, 1.4f));
            kit.Boulder(root.transform, new Vector3(side * 18f, 0f, -16f), 1.6f, new Color(0.5f, 0.49f, 0.45f));
        }
        // The pieces from here on stand on the centre line and are placed once; inside the loop
        // they would be doubled on the same spot.
        kit.Wall(root.transform, "Ruin", new Vector3(-5f, 0f, -4f), new Vector3(5f, 0f, -4f), 1.4f, 0.5f, stone, MapKit.Opening.Door(5f, 1.6f));
        kit.Crate(root.transform, new Vector3(0f, 0f, 3f), 1.2f, 30f);
        kit.Sandbags(root.transform, new Vector3(0f, 0f, 12f), 0f, 5f, 2);
    }

    /// <summary>
    /// Makes one area where a team's players appear, facing along yaw in degrees; team 1 is named
    /// blue and any other red.
    /// </summary>
    private static void SpawnArea(World world, int team, Vector3 position, float yaw)
    {
        var go = new GameObject(world, team == 1 ? "SpawnBlue" : "SpawnRed");
        go.transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        var point = go.AddComponent<SpawnPoint>();
        point.team = team;
        // A team's two areas are 12 apart in z, so circles of radius 2 stay well clear of each
        // other.
        point.radius = 2f;
    }
}
