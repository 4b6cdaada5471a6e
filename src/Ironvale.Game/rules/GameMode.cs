using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// The match rules. The copy on the master participant waits for the room to fill, assigns the
/// teams, checks that both teams still have players, keeps the score and ends rounds and the
/// match; the other copies follow its stream and RPCs, run their own clock and prepare the match
/// report. The base carries the whole team deathmatch flow except kill scoring and result texts.
/// </summary>
public class GameMode : NetworkBehaviour, IStreamObserver
{
    protected int playerCount = 2;
    protected float timeLimit = DefaultTimeLimit;
    protected int scoreLimit = DefaultScoreLimit;

    public float RemainingTime { get; protected set; }
    public bool RoundInProgress { get; protected set; }
    public bool IsTeamMode { get; protected set; }
    public int Team1Score { get; protected set; }
    public int Team2Score { get; protected set; }
    public int RoundPhase { get; protected set; }
    public bool CanSpawn { get; protected set; }
    public bool MatchStarted { get; private set; }
    public bool DisableScoreDiplay { get; protected set; }
    public List<BombSite> BombSites { get; protected set; } = new();

    protected float phaseUpdateTimer;

    /// <summary>Called on every participant when "RpcRoundEnded" arrives, before the handler is told.</summary>
    public List<Action> OnRoundEnded = new();

    // Used when the room lacks a property or carries one out of range (a room made by another program).
    public const float DefaultTimeLimit = 300f;
    public const int DefaultScoreLimit = 10;
    private const float MaxTimeLimit = 24 * 3600f;

    public static GameMode? Instance => SceneInstance.Get<GameMode>();

    /// <summary>The scene view of the rules is controlled by the master participant (and by the only one offline).</summary>
    protected bool IsMaster => IsMine;

    /// <summary>Messages only the master may send: the sender must be the current master.</summary>
    protected static bool FromMaster(NetworkMessageInfo info) => info.SenderActorNumber == Network.Client.MasterActorNumber;

    protected override void Start()
    {
        GetMatchData();
        RemainingTime = timeLimit;
    }

    protected override void Update()
    {
        UpdateMatchStartStatus();
        UpdateRoundTime();
        UpdateGameModePhase();
        SetMatchreport();
    }

    private void GetMatchData()
    {
        var room = Network.CurrentRoom;
        if (room == null) return;
        playerCount = room.MaxPlayers;
        if (room.CustomProperties.TryGetValue("time_limit", out var t))
        {
            float value = t switch { float f => f, int i => i, double d => (float)d, _ => float.NaN };
            if (float.IsFinite(value) && value > 0f && value <= MaxTimeLimit) timeLimit = value;
        }
        if (room.CustomProperties.TryGetValue("score_limit", out var s) && s is int limit && limit > 0) scoreLimit = limit;
    }

    private void UpdateMatchStartStatus()
    {
        if (MatchStarted || RoundPhase < 1) return;
        MatchStarted = true;
        if (IsMaster && Network.CurrentRoom is { } room)
        {
            room.IsOpen = false;
            Debug.Log("Room closed: the match has started.");
        }
    }

    public virtual int GetAdjustedTeamNumber(int team) => team;

    protected virtual void UpdateRoundTime()
    {
        if (!RoundInProgress) return;
        RemainingTime -= Time.deltaTime;
        if (RemainingTime < 0f)
        {
            RemainingTime = 0f;
            RoundInProgress = false;
            RoundPhase = 2;
            if (IsMaster) SendRoundEnded();
        }
    }

    public virtual void AddScore(int team, int score)
    {
        if (!RoundInProgress) return;
        if (IsMaster) RpcAddScore(team, score, default);
        else networkView?.RPC("RpcAddScore", RpcTarget.MasterClient, team, score);
    }

    [NetworkRpc]
    public virtual void RpcAddScore(int team, int score, NetworkMessageInfo info)
    {
        if (!IsMaster) return;
        // No mode adds score from another participant: a remote addition would be a forged point.
        if (info.Sender != null && !info.Sender.IsLocal) return;
        if (team == 2) Team2Score += score;
        else if (team == 1) Team1Score += score;
        if (Team1Score >= scoreLimit || Team2Score >= scoreLimit)
        {
            SendRoundEnded();
            RoundPhase = 2;
            RoundInProgress = false;
        }
    }

    protected void SendRoundEnded() => networkView?.RPC("RpcRoundEnded", RpcTarget.All);

    public virtual void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(RoundPhase);
            stream.SendNext(RoundInProgress);
            stream.SendNext(Team1Score);
            stream.SendNext(Team2Score);
            return;
        }
        bool wasInProgress = RoundInProgress;
        RoundPhase = stream.ReceiveNext<int>();
        RoundInProgress = stream.ReceiveNext<bool>();
        Team1Score = stream.ReceiveNext<int>();
        Team2Score = stream.ReceiveNext<int>();
        // A round that starts on the master starts here with the same full clock.
        if (RoundInProgress && !wasInProgress) RemainingTime = timeLimit;
    }

    [NetworkRpc]
    public virtual void RpcRoundEnded(NetworkMessageInfo info)
    {
        if (!FromMaster(info)) return;
        foreach (var callback in OnRoundEnded.ToArray()) callback();
        LocalHandler()?.EndOfRound();
    }

    public virtual void PlayerKilled(int playerID, int killerPlayerID)
        => networkView?.RPC("RpcPlayerKilled", RpcTarget.All, playerID, killerPlayerID);

    [NetworkRpc]
    public virtual void RpcPlayerKilled(int playerID, int killerPlayerID, NetworkMessageInfo info)
    {
        // Only the victim announces its own death.
        if (info.SenderActorNumber != playerID) return;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (h.IsMine && ControllerOf(h) == killerPlayerID)
            {
                h.PlayerKilled(playerID);
                return;
            }
        }
    }

    protected virtual void UpdateGameModePhase()
    {
        if (!IsMaster) return;
        if (phaseUpdateTimer > Time.time) return;
        if (RoundPhase == 1)
        {
            CheckPlayers();
            phaseUpdateTimer = Time.time + 5f;
        }
        else if (RoundPhase == 0)
        {
            WaitingForPlayers();
            phaseUpdateTimer = Time.time + 2f;
        }
    }

    protected virtual void WaitingForPlayers()
    {
        if (!AssignTeams()) return;
        RoundPhase = 1;
        RoundInProgress = true;
    }

    /// <summary>Once every room slot has a handler: teams 1, 2, 1, 2, … in scene search order. False while waiting.</summary>
    protected bool AssignTeams()
    {
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        if (handlers.Length != playerCount) return false;
        int team = 1;
        foreach (var h in handlers)
        {
            // A handler whose first snapshot has not arrived yet still shows player ID 0; its
            // owner's actor number is the ID that its own copy holds.
            int playerID = h.PlayerID != 0 ? h.PlayerID : ControllerOf(h);
            var owner = h.networkView?.Owner;
            if (owner != null) networkView?.RPC("RpcSetTeam", owner, playerID, team);
            else if (Network.CurrentRoom == null) RpcSetTeam(playerID, team, default);
            team = team == 1 ? 2 : 1;
        }
        return true;
    }

    protected virtual void CheckPlayers()
    {
        var (handlers, a, b) = CountHandlers();
        if (handlers > 0 && a > 0 && b > 0) return;
        SendRoundEnded();
        RoundPhase = 2;
        RoundInProgress = false;
    }

    [NetworkRpc]
    public virtual void RpcSetTeam(int playerID, int team, NetworkMessageInfo info)
    {
        if (!FromMaster(info)) return;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (h.IsMine && h.PlayerID == playerID)
            {
                h.Init(team);
                return;
            }
        }
    }

    public virtual string GetLevelMessage() => "";

    public virtual void LocalPlayerSpawned() { }

    public virtual void LevelObjectiveChanged() { }

    protected virtual void SetMatchreport()
    {
        var manager = NetworkGameManager.Instance;
        if (RoundPhase == 2 && manager != null && !manager.showMatchreport) manager.showMatchreport = true;
    }

    /// <summary>
    /// Once the match is over (<paramref name="overPhase"/>): the report flag, then the local
    /// participant's report with the winner the mode names. Made once per level.
    /// </summary>
    protected void PrepareMatchreport(int overPhase, string gameMode, Func<int> winningTeam)
    {
        var manager = NetworkGameManager.Instance;
        if (RoundPhase != overPhase || manager == null || manager.showMatchreport) return;
        manager.showMatchreport = true;
        var local = LocalHandler();
        if (local == null) return;
        MatchReport.Create(local.KillCount, local.DeathCount, gameMode, local.Team, winningTeam());
    }

    /// <summary>All player handlers of the scene, and those of team 1 and of team 2.</summary>
    protected static (int Handlers, int Team1, int Team2) CountHandlers()
    {
        var handlers = FindObjectsOfType<NetworkPlayerHandler>();
        return (handlers.Length, handlers.Count(h => h.Team == 1), handlers.Count(h => h.Team == 2));
    }

    /// <summary>A soldier's player handler; found by owner while the soldier has not linked itself yet.</summary>
    internal static NetworkPlayerHandler? HandlerOf(NetworkPlayer soldier)
    {
        if (soldier.PlayerHandler != null) return soldier.PlayerHandler;
        int owner = soldier.networkView != null ? soldier.networkView.OwnerActorNr : 0;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h.networkView != null && h.networkView.OwnerActorNr == owner) return h;
        return null;
    }

    /// <summary>The message came from the current master (for the other scene objects the master drives).</summary>
    internal static bool IsFromMaster(NetworkMessageInfo info) => FromMaster(info);

    /// <summary>The local participant's own handler: the first one controlled here.</summary>
    protected static NetworkPlayerHandler? LocalHandler()
    {
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
            if (h.IsMine) return h;
        return null;
    }

    protected static int ControllerOf(NetworkPlayerHandler h) => h.networkView != null ? h.networkView.ControllerActorNr : 0;
}
