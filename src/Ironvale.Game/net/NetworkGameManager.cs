using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// The level's coordinator of the local participant: creates its player handler with a first team,
/// drives the inspector camera while there is no own soldier, switches between HUD and inspector
/// camera for the handler, and takes the participant out of the level.
/// </summary>
public class NetworkGameManager : Behaviour
{
    public string menuScene = "MenuScene";
    public string matchreportScene = "MatchReport";
    public PrefabPathCollection? prefabPathCollection;
    public GameObject? inspectorCamera;
    public PlayerHUD? playerHUD;
    public Transform? inspectorAnchor;
    public NetworkPlayerHandler? localNetworkPlayerHandler;
    public int spectatedPlayerID;
    public Vector3 defaultInspectorPosition;
    public Quaternion defaultInspectorRotation = Quaternion.Identity;
    public bool inited;
    public bool showMatchreport;

    public static NetworkGameManager? Instance => SceneInstance.Get<NetworkGameManager>();

    public PlayerHUD? PlayerHUD => playerHUD;

    public PrefabPathCollection? PrefabPathCollection => prefabPathCollection;

    protected override void Start()
    {
        if (inspectorCamera != null)
        {
            defaultInspectorPosition = inspectorCamera.transform.position;
            defaultInspectorRotation = inspectorCamera.transform.rotation;
        }
        SpawnPlayer();
        inited = true;
    }

    protected override void Update()
    {
        if (!inited) return;
        if (!firstTeamChosen) ChooseFirstTeam();
        if (HandlerLost()) ShowOverviewAfterLoss();
        UpdateInspectorCamera();
    }

    private bool handlerCreated;
    private bool handlerLost;

    // The handler and soldier belong to the room; when the connection drops they vanish with it.
    private bool HandlerLost() => handlerCreated && !handlerLost && localNetworkPlayerHandler == null;

    // The player still leaves through the overlay's button; until then the level's overview stands
    // behind it instead of an empty picture and a HUD for a soldier that is gone.
    private void ShowOverviewAfterLoss()
    {
        handlerLost = true;
        inspectorAnchor = null;
        EnablePlayerHUD(false);
        EnableInspectorCamera(true);
    }

    /// <summary>Longest a new participant waits for the teams of those who came before it.</summary>
    public const float FirstTeamWait = 3f;

    private bool firstTeamChosen;
    private float firstTeamDeadline;

    private void SpawnPlayer()
    {
        string path = prefabPathCollection?.GetPrefabPath("NetworkPlayerHandler", 0) ?? "";
        MatchJoining.Instance?.Entering();
        var go = Network.Instantiate(path, Vector3.Zero, Quaternion.Identity);
        if (go == null) return;
        localNetworkPlayerHandler = go.GetComponent<NetworkPlayerHandler>();
        handlerCreated = localNetworkPlayerHandler != null;
        firstTeamDeadline = Time.time + FirstTeamWait;
        ChooseFirstTeam();
    }

    /// <summary>
    /// The first team, chosen after the instantiation (the new handler is in the scene with team 0 and
    /// counts for neither team) and once the handlers of everyone who joined earlier have told their
    /// teams: a copy that has not heard from its owner yet would count for neither team either.
    /// </summary>
    private void ChooseFirstTeam()
    {
        var local = localNetworkPlayerHandler;
        if (local == null) return;
        // The master has given out the teams already.
        if (local.PlayerID != 0) firstTeamChosen = true;
        if (firstTeamChosen || (!EarlierTeamsKnown(local) && Time.time < firstTeamDeadline)) return;
        firstTeamChosen = true;
        local.gameObject.SendMessage("Init", GetTeamNumber());
    }

    // Those who joined earlier have lower actor numbers; each chooses before the next, so nobody waits in a circle.
    private static bool EarlierTeamsKnown(NetworkPlayerHandler local)
    {
        var room = Network.CurrentRoom;
        if (room == null) return true;
        int self = local.networkView != null ? local.networkView.OwnerActorNr : 0;
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        foreach (var p in Network.PlayerList)
        {
            if (p.ActorNumber >= self) continue;
            if (!handlers.Any(h => h.networkView != null && h.networkView.OwnerActorNr == p.ActorNumber && h.PlayerID != 0)) return false;
        }
        return true;
    }

    private int GetTeamNumber()
    {
        var rules = GameMode.Instance;
        if (rules == null || !rules.IsTeamMode) return 0;
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        if (handlers.Length == 0) return 1;
        int a = handlers.Count(h => h.Team == 1);
        int b = handlers.Count(h => h.Team == 2);
        // Team 2 only while team 1 is strictly larger; ties go to team 1.
        return b < a ? 2 : 1;
    }

    /// <summary>The local handler's teammates (not the local handler), in scene search order.</summary>
    private IEnumerable<NetworkPlayerHandler> Teammates()
    {
        var local = localNetworkPlayerHandler;
        if (local == null) yield break;
        // Before its team is known, a participant that joined a running match has no teammates yet.
        if (local.Team == 0 && GameMode.Instance is { IsTeamMode: true }) yield break;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h != local && h.Team == local.Team) yield return h;
    }

    private static int ControllerOf(NetworkPlayerHandler h) => h.networkView != null ? h.networkView.ControllerActorNr : 0;

    // The team of the teammate followed, to notice when the local team changes under it.
    private int spectatedTeam;

    private bool InspectorShown => inspectorCamera != null && inspectorCamera.activeSelf;

    private void UpdateInspectorCamera()
    {
        if (!InspectorShown) return;
        // The master gave this participant another team than it chose: its old side is no longer its own.
        if (localNetworkPlayerHandler != null && localNetworkPlayerHandler.Team != spectatedTeam) inspectorAnchor = null;
        if (inspectorAnchor == null)
        {
            var first = Teammates().FirstOrDefault();
            var soldier = first?.GetCurrentPlayer();
            if (first != null && soldier != null)
            {
                spectatedPlayerID = ControllerOf(first);
                spectatedTeam = first.Team;
                inspectorAnchor = soldier.SpectatorAnchor;
            }
        }
        var cam = inspectorCamera!.transform;
        if (inspectorAnchor == null) cam.SetPositionAndRotation(defaultInspectorPosition, defaultInspectorRotation);
        else cam.SetPositionAndRotation(inspectorAnchor.position, inspectorAnchor.rotation);
    }

    /// <summary>Follows another teammate's soldier; works only while one is being followed.</summary>
    public void SpectateNext()
    {
        if (!InspectorShown || inspectorAnchor == null) return;
        var next = Teammates().FirstOrDefault(h => ControllerOf(h) != spectatedPlayerID);
        if (next == null) return;
        var soldier = next.GetCurrentPlayer();
        if (soldier == null) return;
        spectatedPlayerID = ControllerOf(next);
        inspectorAnchor = soldier.SpectatorAnchor;
    }

    /// <summary>Soldiers of the local participant's team other than its own.</summary>
    public int PlayersInTeam()
    {
        var local = localNetworkPlayerHandler;
        if (local == null) return 0;
        int n = 0;
        foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
        {
            var h = soldier.PlayerHandler;
            if (h != null && h != local && h.Team == local.Team) n++;
        }
        return n;
    }

    public void EnableInspectorCamera(bool enable)
    {
        if (inspectorCamera != null) inspectorCamera.SetActive(enable);
    }

    public void EnablePlayerHUD(bool enable)
    {
        if (playerHUD != null) playerHUD.gameObject.SetActive(enable);
    }

    public void LeaveGame()
    {
        if (!Network.IsConnectedAndReady || !Network.InRoom)
        {
            LoadNextLevel();
            return;
        }
        MatchJoining.Instance?.Leaving();
        Network.LeaveRoom();
        Invoke(nameof(LoadNextLevel), 1f);
    }

    private void LoadNextLevel() => SceneManager.LoadScene(showMatchreport ? matchreportScene : menuScene);
}
