using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// Small level scenes for matches without the real maps: a floor, spawn areas for both teams, the
/// match coordinator, rules, overlay, scoreboard and HUD, and the templates the match creates
/// (player handler with its death camera, a plain soldier per team, a ragdoll marker).
/// </summary>
public static class TestLevels
{
    public const string TeamDeathmatch = "TestLevel";

    public const string HandlerPath = "Net/NetworkPlayerHandler";
    public const string DeathCameraPath = "Net/DeathCamera";
    public const string BlueSoldierPath = "TestLevel/SoldierBlue";
    public const string RedSoldierPath = "TestLevel/SoldierRed";
    public const string RagdollPath = "TestLevel/Ragdoll";

    public static readonly Vector3 InspectorPosition = new(0f, 30f, -35f);
    public static readonly Vector3 SpectatorAnchorOffset = new(0f, 2.2f, -3f);

    /// <summary>
    /// Registers the templates and the level. With <paramref name="realSoldiers"/> the level spawns the
    /// full soldier with its weapons and the touch HUD (the desktop program plays it so); otherwise the
    /// plain stand-in, which keeps match tests about the coordinator small.
    /// </summary>
    public static void Register(GameContent content, bool realSoldiers = false)
    {
        if (realSoldiers) SoldierContent.Register(content);
        content.RegisterTemplate(HandlerPath, BuildHandler);
        content.RegisterTemplate(DeathCameraPath, go => go.AddComponent<Camera>().depth = 1f);
        content.RegisterTemplate(BlueSoldierPath, go => BuildSoldier(go, 1));
        content.RegisterTemplate(RedSoldierPath, go => BuildSoldier(go, 2));
        content.RegisterTemplate(RagdollPath, go =>
        {
            var r = go.AddComponent<MeshRenderer>();
            r.shape = PrimitiveShape.Capsule;
            r.size = new Vector3(0.6f, 1.8f, 0.6f);
            r.color = new Color(0.35f, 0.3f, 0.25f);
        });
        content.RegisterScene(TeamDeathmatch, w => BuildLevel(w, rules => rules.AddComponent<GameModeTDM>(), realSoldiers));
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

    private static void BuildHandler(GameObject go)
    {
        go.AddComponent<NetworkView>();
        var handler = go.AddComponent<NetworkPlayerHandler>();
        handler.deathcamPrefab = go.world.Content.LoadTemplate(DeathCameraPath);
        handler.respawnTime = 5.0f;
    }

    private static void BuildSoldier(GameObject go, int team)
    {
        go.tag = "Player";
        go.AddComponent<NetworkView>();
        go.AddComponent<NetworkTransformView>();
        var link = go.AddComponent<NetworkPlayer>();
        go.AddComponent<StandInSoldier>();
        var body = go.AddComponent<MeshRenderer>();
        body.shape = PrimitiveShape.Capsule;
        body.size = new Vector3(0.6f, 1.8f, 0.6f);
        body.color = team == 1 ? new Color(0.25f, 0.35f, 0.7f) : new Color(0.7f, 0.25f, 0.2f);
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, 0.9f, 0f);
        var anchor = new GameObject(go.world, "SpectatorAnchor");
        anchor.transform.SetParent(go.transform, false);
        anchor.transform.localPosition = SpectatorAnchorOffset;
        link.spectatorAnchor = anchor.transform;
    }

    /// <summary>Builds one level; <paramref name="addRules"/> puts the mode's rules on the rules object.</summary>
    public static void BuildLevel(World world, Action<GameObject> addRules, bool realSoldiers = false)
    {
        // Scene views take their ids from this build order, the same on every participant.
        var rules = new GameObject(world, "GameMode");
        rules.AddComponent<NetworkView>();
        addRules(rules);

        var floor = new GameObject(world, "Floor");
        var ground = floor.AddComponent<MeshRenderer>();
        ground.shape = PrimitiveShape.Cube;
        ground.size = new Vector3(80f, 1f, 60f);
        ground.color = new Color(0.42f, 0.44f, 0.3f);
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(80f, 1f, 60f);

        var sun = new GameObject(world, "Sun");
        sun.transform.rotation = Rotation.LookRotation(new Vector3(-0.4f, -0.7f, 0.5f));
        sun.AddComponent<Light>().type = LightType.Directional;

        if (realSoldiers) BuildCover(world);

        SpawnArea(world, 1, new Vector3(-30f, 0f, -6f), 90f);
        SpawnArea(world, 1, new Vector3(-30f, 0f, 6f), 90f);
        SpawnArea(world, 2, new Vector3(30f, 0f, -6f), -90f);
        SpawnArea(world, 2, new Vector3(30f, 0f, 6f), -90f);

        var inspector = new GameObject(world, "InspectorCamera") { tag = "MainCamera" };
        inspector.transform.position = InspectorPosition;
        inspector.transform.LookAt(Vector3.Zero);
        inspector.AddComponent<Camera>();

        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();

        PlayerHUD playerHUD;
        if (realSoldiers)
        {
            playerHUD = PlayerHUDLayout.Build(world);
        }
        else
        {
            var hud = Box(world, canvas, "PlayerHUD", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280f, 720f));
            playerHUD = hud.AddComponent<PlayerHUD>();
        }
        playerHUD.gameObject.SetActive(false);

        BuildOverlay(world, canvas);
        BuildScoreboard(world, canvas);

        var managerObject = new GameObject(world, "NetworkGameManager");
        var manager = managerObject.AddComponent<NetworkGameManager>();
        manager.prefabPathCollection = realSoldiers ? CreateSoldierRegistry() : CreateRegistry();
        manager.inspectorCamera = inspector;
        manager.playerHUD = playerHUD;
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
        foreach (float side in new[] { -1f, 1f })
        {
            kit.Sandbags(root.transform, new Vector3(side * 22f, 0f, -6f), 90f, 4f, 3);
            kit.Sandbags(root.transform, new Vector3(side * 22f, 0f, 6f), 90f, 4f, 3);
            kit.Crate(root.transform, new Vector3(side * 14f, 0f, 0f), 1.2f, 15f * side);
            kit.Crate(root.transform, new Vector3(side * 14.6f, 0f, 1.4f), 0.9f, -20f * side);
            kit.Crate(root.transform, new Vector3(side * 8f, 0f, -12f), 1.2f, 5f);
            kit.Wall(root.transform, "Ruin", new Vector3(side * 6f, 0f, 8f), new Vector3(side * 6f, 0f, 16f), 2.6f, 0.5f, stone,
                MapKit.Opening.Window(3f), MapKit.Opening.Door(6.2f, 1.4f));
            kit.Boulder(root.transform, new Vector3(side * 18f, 0f, -16f), 1.6f, new Color(0.5f, 0.49f, 0.45f));
        }
        kit.Wall(root.transform, "Ruin", new Vector3(-5f, 0f, -4f), new Vector3(5f, 0f, -4f), 1.4f, 0.5f, stone, MapKit.Opening.Door(5f, 1.6f));
        kit.Crate(root.transform, new Vector3(0f, 0f, 3f), 1.2f, 30f);
        kit.Sandbags(root.transform, new Vector3(0f, 0f, 12f), 0f, 5f, 2);
    }

    private static void SpawnArea(World world, int team, Vector3 position, float yaw)
    {
        var go = new GameObject(world, team == 1 ? "SpawnBlue" : "SpawnRed");
        go.transform.SetPositionAndRotation(position, Rotation.Euler(0f, yaw, 0f));
        var point = go.AddComponent<SpawnPoint>();
        point.team = team;
        point.radius = 2f;
    }

    private static void BuildOverlay(World world, GameObject canvas)
    {
        var root = new GameObject(world, "LevelUI");
        root.transform.SetParent(canvas.transform, false);
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<NetworkView>();
        var overlay = root.AddComponent<LevelUI>();

        var message = Box(world, root, "LevelMessage", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(900f, 48f));
        var text = message.AddComponent<Text>();
        text.fontSize = 32;
        text.bold = true;
        text.alignment = TextAnchor.MiddleCenter;
        overlay.levelMessage = text;

        overlay.spawnBtn = Button(world, root, "SpawnButton", "SPAWN", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 64f));
        overlay.spawnBtn.onClick.AddListener(overlay.SpawnPlayer);
        overlay.nextPlayerBtn = Button(world, root, "NextPlayerButton", "NEXT PLAYER", new Vector2(1f, 0f), new Vector2(-140f, 60f), new Vector2(220f, 64f));
        overlay.nextPlayerBtn.onClick.AddListener(overlay.SpectateNext);
        var leave = Button(world, root, "LeaveButton", "LEAVE", new Vector2(1f, 1f), new Vector2(-90f, -40f), new Vector2(140f, 48f));
        leave.onClick.AddListener(overlay.LeaveGame);

        var loading = Box(world, root, "LoadingOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280f, 720f));
        loading.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.85f);
        var loadingText = Box(world, loading, "LoadingText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 48f)).AddComponent<Text>();
        loadingText.text = "LOADING...";
        loadingText.alignment = TextAnchor.MiddleCenter;
        overlay.loadingOverlay = loading;
    }

    private static void BuildScoreboard(World world, GameObject canvas)
    {
        var root = new GameObject(world, "Scoreboard");
        root.transform.SetParent(canvas.transform, false);
        root.AddComponent<UIRect>().Stretch();
        var board = root.AddComponent<Scoreboard>();

        // Held down, the scores button shows the board; released, it hides it again.
        var scores = Button(world, root, "ScoresButton", "SCORES", new Vector2(0f, 1f), new Vector2(90f, -40f), new Vector2(140f, 48f));
        scores.onPress.AddListener(board.OpenScoreboard);
        scores.onRelease.AddListener(board.CloseScoreboard);

        var panel = Box(world, root, "ScoreboardPanel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 560f));
        panel.AddComponent<Image>().color = new Color(0.1f, 0.1f, 0.12f, 0.8f);
        board.scoreboardPanel = panel;
        (board.blueTContentTr, board.blueTeamEntry) = Column(world, panel, "Blue", -250f, new Color(0.55f, 0.7f, 1f));
        (board.redTContentTr, board.redTeamEntry) = Column(world, panel, "Red", 250f, new Color(1f, 0.6f, 0.55f));
    }

    private static (UIRect, GameObject) Column(World world, GameObject panel, string side, float x, Color tint)
    {
        var content = Box(world, panel, side + "Content", new Vector2(0.5f, 1f), new Vector2(x, -20f), new Vector2(460f, 20f), new Vector2(0.5f, 1f));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.paddingTop = 10f;
        layout.spacing = 10f;
        var entry = Box(world, content, side + "Entry", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(440f, 40f), new Vector2(0.5f, 1f));
        var row = entry.AddComponent<ScoreboardEntry>();
        row.noText = Label(world, entry, "No", -190f, 50f, tint);
        row.nameText = Label(world, entry, "Name", -40f, 240f, tint);
        row.killText = Label(world, entry, "Kills", 120f, 80f, tint);
        row.deathText = Label(world, entry, "Deaths", 195f, 70f, tint);
        return (content.GetComponent<UIRect>()!, entry);
    }

    private static Text Label(World world, GameObject parent, string name, float x, float width, Color color)
    {
        var text = Box(world, parent, name, new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(width, 36f)).AddComponent<Text>();
        text.color = color;
        text.fontSize = 22;
        text.alignment = TextAnchor.MiddleLeft;
        return text;
    }

    private static Button Button(World world, GameObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Box(world, parent, name, anchor, position, size, new Vector2(0.5f, 0.5f));
        var image = go.AddComponent<Image>();
        image.color = new Color(0.2f, 0.22f, 0.2f, 0.9f);
        var button = go.AddComponent<Button>();
        button.targetGraphic = image;
        var text = Box(world, go, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size).AddComponent<Text>();
        text.text = label;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        return button;
    }

    private static GameObject Box(World world, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));
        return go;
    }
}
