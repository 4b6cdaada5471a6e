using Ironvale.Platform.Network;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// What every level scene holds besides its ground: the rules object, the inspector camera, the HUD,
/// the level overlay, the scoreboard and the network game manager that ties them together, and the
/// player handler template the manager creates for each participant.
/// </summary>
public static class LevelKit
{
    /// <summary>Seconds a dead soldier waits before the spawn button comes back.</summary>
    public const float RespawnTime = 5.0f;

    /// <summary>Registers the player handler under <paramref name="path"/>, with the death camera it shows.</summary>
    public static void RegisterHandler(GameContent content, string path, string deathCameraPath)
        => content.RegisterTemplate(path, go =>
        {
            go.AddComponent<NetworkView>();
            var handler = go.AddComponent<NetworkPlayerHandler>();
            handler.deathcamPrefab = go.world.Content.LoadTemplate(deathCameraPath);
            handler.respawnTime = RespawnTime;
        });

    /// <summary>
    /// The rules object, built first: scene views take their ids from the build order, which is the same
    /// on every participant. <paramref name="addRules"/> puts the mode's rules on it.
    /// </summary>
    public static GameObject AddRules(World world, Action<GameObject> addRules)
    {
        var rules = new GameObject(world, "GameMode");
        rules.AddComponent<NetworkView>();
        addRules(rules);
        rules.AddComponent<MatchJoining>();
        return rules;
    }

    /// <summary>The camera that shows the level while the local player has no soldier.</summary>
    public static GameObject AddInspectorCamera(World world, Vector3 position, Quaternion rotation)
    {
        var inspector = new GameObject(world, "InspectorCamera") { tag = "MainCamera" };
        inspector.transform.SetPositionAndRotation(position, rotation);
        inspector.AddComponent<Camera>();
        return inspector;
    }

    /// <summary>
    /// The HUD (hidden until a soldier spawns), the overlay and scoreboard over it, and the manager that
    /// creates the player handlers from <paramref name="registry"/>.
    /// </summary>
    public static NetworkGameManager AddMatchObjects(World world, PrefabPathCollection registry, GameObject inspector)
    {
        var hud = PlayerHUDLayout.Build(world);
        hud.gameObject.SetActive(false);

        // Above the HUD's touch panels, so the scores and leave buttons stay in reach while playing.
        var canvas = new GameObject(world, "Canvas");
        canvas.AddComponent<Canvas>().sortingOrder = 20;
        canvas.AddComponent<UIRect>().Stretch();
        FightLayout.Build(world);
        var overlay = BuildOverlay(world, canvas, hud.gameObject);
        overlay.scoreboard = BuildScoreboard(world, canvas);
        PauseLayout.Build(world, overlay);

        var managerObject = new GameObject(world, "NetworkGameManager");
        var manager = managerObject.AddComponent<NetworkGameManager>();
        manager.prefabPathCollection = registry;
        manager.inspectorCamera = inspector;
        manager.playerHUD = hud;
        return manager;
    }

    private static LevelUI BuildOverlay(World world, GameObject canvas, GameObject hud)
    {
        var root = new GameObject(world, "LevelUI");
        root.transform.SetParent(canvas.transform, false);
        root.AddComponent<UIRect>().Stretch();
        root.AddComponent<NetworkView>();
        var overlay = root.AddComponent<LevelUI>();

        // Under the clock and the scores (which end 50 units below the top), never over them.
        var message = Box(world, root, "LevelMessage", new Vector2(0.5f, 1f), new Vector2(0f, -84f), new Vector2(1000f, 40f));
        var text = message.AddComponent<Text>();
        // The longest message ("PLANT AND PROTECT BOMBS ON THE ENEMY OBJECTIVES") fits between the scores and leave buttons.
        text.fontSize = 28;
        text.bold = true;
        text.alignment = TextAnchor.MiddleCenter;
        text.raycastTarget = false;
        overlay.levelMessage = text;

        var spectator = Box(world, root, "SpectatorControls", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280f, 720f));
        spectator.GetComponent<UIRect>()!.Stretch();
        var hide = root.AddComponent<HideWhileActive>();
        hide.watched = hud;
        hide.target = spectator;
        overlay.spawnBtn = Button(world, spectator, "SpawnButton", "SPAWN", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(220f, 64f));
        overlay.spawnBtn.onClick.AddListener(overlay.SpawnPlayer);
        overlay.spawnText = overlay.spawnBtn.GetComponentInChildren<Text>();
        overlay.nextPlayerBtn = Button(world, spectator, "NextPlayerButton", "NEXT PLAYER", new Vector2(1f, 0f), new Vector2(-140f, 60f), new Vector2(220f, 64f));
        overlay.nextPlayerBtn.onClick.AddListener(overlay.SpectateNext);
        var leave = Button(world, root, "LeaveButton", "LEAVE", new Vector2(1f, 1f), new Vector2(-90f, -40f), new Vector2(140f, 48f));
        leave.onClick.AddListener(overlay.BtnLeave);

        var over = Box(world, root, "MatchOver", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(260f, 64f));
        var onward = Button(world, over, "ContinueButton", "CONTINUE", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260f, 64f));
        onward.GetComponent<Image>()!.color = new Color(0.5f, 0.42f, 0.18f, 0.97f);
        onward.onClick.AddListener(overlay.LeaveGame);
        over.SetActive(false);
        overlay.matchOverPanel = over;

        var loading = Box(world, root, "LoadingOverlay", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280f, 720f));
        loading.AddComponent<Image>().color = new Color(0f, 0f, 0f, 0.85f);
        var loadingText = Box(world, loading, "LoadingText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 48f)).AddComponent<Text>();
        loadingText.text = "LOADING...";
        loadingText.alignment = TextAnchor.MiddleCenter;
        overlay.loadingOverlay = loading;
        return overlay;
    }

    private static Scoreboard BuildScoreboard(World world, GameObject canvas)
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
        return board;
    }

    private static (UIRect, GameObject) Column(World world, GameObject panel, string side, float x, Color tint)
    {
        var content = Box(world, panel, side + "Content", new Vector2(0.5f, 1f), new Vector2(x, -20f), new Vector2(460f, 20f), new Vector2(0.5f, 1f));
        var layout = content.AddComponent<VerticalLayoutGroup>();
        layout.paddingTop = 10f;
        layout.spacing = 10f;
        var entry = Box(world, content, side + "Entry", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(440f, 40f), new Vector2(0.5f, 1f));
        var row = entry.AddComponent<ScoreboardEntry>();
        row.noText = Label(world, entry, "No", -195f, 40f, tint);
        row.nameText = Label(world, entry, "Name", -65f, 220f, tint);
        row.killText = Label(world, entry, "Kills", 80f, 70f, tint);
        row.deathText = Label(world, entry, "Deaths", 145f, 60f, tint);
        row.pingText = Label(world, entry, "Ping", 184f, 72f, tint);
        row.pingText.fontSize = 16;
        row.pingText.alignment = TextAnchor.MiddleRight;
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
