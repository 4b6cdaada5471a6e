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
    public RoundPhase RoundPhase { get; protected set; }
    public bool CanSpawn { get; protected set; }
    public bool MatchStarted { get; private set; }
    public bool DisableScoreDiplay { get; protected set; }
    public List<BombSite> BombSites { get; protected set; } = new();

    protected float phaseUpdateTimer;

    /// <summary>The master's account of which soldiers came in with the rules' leave.</summary>
    protected readonly SoldierRoster roster = new();

    // The level was entered in a room; once the room is gone under it the rules stand still.
    private bool roomSeen;

    /// <summary>Called on every participant when "RpcRoundEnded" arrives, before the handler is told.</summary>
    public List<Action> OnRoundEnded = new();

    // Used when the room lacks a property or carries one out of range (a room made by another program).
    public const float DefaultTimeLimit = 300f;
    public const int DefaultScoreLimit = 10;
    private const float MaxTimeLimit = 24 * 3600f;

    public static GameMode? Instance => SceneInstance.Get<GameMode>();

    /// <summary>The scene view of the rules is controlled by the master participant (and by the only one offline).</summary>
    protected bool IsMaster => IsMine;

    /// <summary>The connection to the room dropped during the level: nothing here decides anything any more.</summary>
    public bool ConnectionLost { get; private set; }

    /// <summary>The master's end of the round reached here before its stream did: nobody spawns until a new round.</summary>
    protected bool roundEndHeard;

    /// <summary>The name of the mode in the match report.</summary>
    protected virtual string ReportedMode => "";

    /// <summary>Messages only the master may send: the sender must be the current master.</summary>
    protected static bool FromMaster(NetworkMessageInfo info) => info.SenderActorNumber == Network.Client.MasterActorNumber;

    protected override void Start()
    {
        GetMatchData();
        RemainingTime = timeLimit;
    }

    protected override void Update()
    {
        if (ConnectionLost) return;
        if (Network.CurrentRoom != null) roomSeen = true;
        if (IsMaster) roster.Update(Time.time);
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
        if (MatchStarted || RoundPhase == RoundPhase.WaitingForPlayers) return;
        MatchStarted = true;
        // A room that takes players while its match runs stays open.
        if (IsMaster && Network.CurrentRoom is { } room && !JoinInProgress.IsOn(room.CustomProperties))
        {
            room.IsOpen = false;
            Debug.Log("Room closed: the match has started.");
        }
    }

    public virtual int GetAdjustedTeamNumber(int team) => team;

    /// <summary>
    /// Every participant counts the round down; the master's clock ends the match. Another
    /// participant's clock stops at 0 and waits for the master's end, which follows its own clock:
    /// a participant whose clock ran ahead never ends a match that the room has not ended.
    /// </summary>
    protected virtual void UpdateRoundTime()
    {
        if (!RoundInProgress) return;
        RemainingTime -= Time.deltaTime;
        if (RemainingTime >= 0f) return;
        RemainingTime = 0f;
        if (IsMaster) EndMatch();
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
        if (Team1Score >= scoreLimit || Team2Score >= scoreLimit) EndMatch();
    }

    /// <summary>
    /// Master: the round stops in <paramref name="next"/>, then every participant hears "RpcRoundEnded"
    /// (this one at once). Whatever a mode settles with the round (scores, sides) it sets before, so the
    /// callbacks here see the round as it ended, whichever mode and rule ended it.
    /// </summary>
    protected void EndRound(RoundPhase next)
    {
        RoundInProgress = false;
        RoundPhase = next;
        networkView?.RPC("RpcRoundEnded", RpcTarget.All);
    }

    /// <summary>Master: the last round is over, and with it the match.</summary>
    protected void EndMatch() => EndRound(MatchOverPhase);

    public virtual void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.SendNext((int)RoundPhase);
            stream.SendNext(RoundInProgress);
            stream.SendNext(Team1Score);
            stream.SendNext(Team2Score);
            return;
        }
        var phase = (RoundPhase)stream.ReceiveNext<int>();
        bool inProgress = stream.ReceiveNext<bool>();
        int team1 = stream.ReceiveNext<int>();
        int team2 = stream.ReceiveNext<int>();
        // An ended match stays ended; only a new master could say otherwise, and it carries the same values.
        if (RoundPhase >= MatchOverPhase && phase < RoundPhase) return;
        // A round that starts on the master starts here with the same full clock; a running one is never refilled.
        // A participant that joined while the round runs has the master's clock instead.
        if (phase == RoundPhase.InProgress && RoundPhase != RoundPhase.InProgress && RoundPhase < MatchOverPhase)
        {
            if (!clockFromMaster) RemainingTime = timeLimit;
            clockFromMaster = false;
        }
        RoundPhase = phase;
        RoundInProgress = inProgress;
        Team1Score = team1;
        Team2Score = team2;
    }

    // The master's clock reached this late joiner before the round's start did.
    private bool clockFromMaster;

    /// <summary>A late joiner takes the round's clock as the master counts it (the master sends it once, on arrival).</summary>
    internal void TakeMasterClock(float remaining)
    {
        if (IsMaster || !float.IsFinite(remaining) || remaining < 0f || remaining > timeLimit) return;
        RemainingTime = remaining;
        clockFromMaster = RoundPhase != RoundPhase.InProgress;
    }

    /// <summary>The phase in which the match is over: the end of the only round, unless the mode plays several.</summary>
    protected virtual RoundPhase MatchOverPhase => RoundPhase.RoundOver;

    public bool MatchOver => RoundPhase >= MatchOverPhase;

    [NetworkRpc]
    public virtual void RpcRoundEnded(NetworkMessageInfo info)
    {
        if (!FromMaster(info)) return;
        roundEndHeard = true;
        CanSpawn = false;
        foreach (var callback in OnRoundEnded.ToArray()) callback();
        LocalHandler()?.EndOfRound();
    }

    public virtual void PlayerKilled(int playerID, int killerPlayerID)
        => networkView?.RPC("RpcPlayerKilled", RpcTarget.All, playerID, killerPlayerID);

    [NetworkRpc]
    public virtual void RpcPlayerKilled(int playerID, int killerPlayerID, NetworkMessageInfo info)
    {
        var victim = AcceptedDeath(playerID, info, out int soldierView);
        if (victim == null) return;
        victim.DeathCounted();
        var killer = CreditedKiller(victim, killerPlayerID);
        MatchJoining.Instance?.DeathAccepted(soldierView, playerID, killer != null ? killerPlayerID : 0);
        if (killer == null) return;
        killer.PlayerKilled(playerID);
        FightFeedback.Instance?.KillCredited(killer, playerID);
        KillCredited(killer);
    }

    /// <summary>A death that gives its killer a kill: a mode scores it here (on every participant; the master decides).</summary>
    protected virtual void KillCredited(NetworkPlayerHandler killer) { }

    /// <summary>
    /// The handler of the participant whose death this is, if the death counts: only the victim announces its
    /// own death, once per life and while its soldier lives (for the master: a soldier that counts).
    /// </summary>
    private NetworkPlayerHandler? AcceptedDeath(int playerID, NetworkMessageInfo info, out int soldierView)
    {
        soldierView = 0;
        if (info.SenderActorNumber != playerID) return null;
        foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
        {
            if (soldier.Fallen || soldier.networkView == null || soldier.networkView.OwnerActorNr != playerID || !Counts(soldier)) continue;
            soldier.Fallen = true;
            soldierView = soldier.networkView.viewID;
            return HandlerOf(soldier);
        }
        return null;
    }

    /// <summary>The participant an accepted death gives a kill: one of the other team, and nobody else.</summary>
    private NetworkPlayerHandler? CreditedKiller(NetworkPlayerHandler victim, int killerPlayerID)
    {
        NetworkPlayerHandler? killer = null;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (ControllerOf(h) != killerPlayerID) continue;
            killer = h;
            break;
        }
        if (killer == null || killer == victim) return null;
        if (IsTeamMode && (killer.Team is not (1 or 2) || victim.Team is not (1 or 2) || killer.Team == victim.Team)) return null;
        return killer;
    }

    /// <summary>
    /// Whether a soldier counts for the scores and the team checks. The master counts one that came in
    /// while its participant was allowed to spawn; everyone else (and a level outside a room) counts every soldier.
    /// </summary>
    public bool Counts(NetworkPlayer soldier)
        => Network.CurrentRoom == null || !IsMaster || roster.Counts(soldier, SpawnAllowed);

    /// <summary>The master judges a soldier when it first sees it.</summary>
    internal void SoldierArrived(NetworkPlayer soldier) => Counts(soldier);

    /// <summary>Whether the rules let this participant bring in a soldier now (asked once per soldier, on the master).</summary>
    protected virtual bool SpawnAllowed(int actor) => RoundPhase == RoundPhase.InProgress;

    /// <summary>The soldiers that count, on the master; every soldier elsewhere.</summary>
    protected List<NetworkPlayer> CountedSoldiers() => FindObjectsOfType<NetworkPlayer>().Where(Counts).ToList();

    /// <summary>The actor numbers of the participants with a handler here.</summary>
    protected static IEnumerable<int> Participants() => FindObjectsOfType<NetworkPlayerHandler>().Select(ControllerOf).Where(a => a != 0);

    protected override void OnMasterClientSwitched(Participant newMasterClient)
    {
        // What happened before this participant was master is taken as it is.
        if (newMasterClient.IsLocal) roster.Trust(FindObjectsOfType<NetworkPlayer>(), Participants());
    }

    protected override void OnDisconnected(DisconnectCause cause)
    {
        if (!roomSeen || ConnectionLost) return;
        ConnectionLost = true;
        RoundInProgress = false;
        CanSpawn = false;
        ReportAfterLoss();
    }

    /// <summary>
    /// The room is gone under the match: no result is made up, but what the player earned until then
    /// goes to the report when the match had started (the handler is still here in this frame).
    /// </summary>
    private void ReportAfterLoss()
    {
        var manager = NetworkGameManager.Instance;
        if (!MatchStarted || manager == null || manager.showMatchreport) return;
        var local = manager.localNetworkPlayerHandler;
        if (local == null) return;
        manager.showMatchreport = true;
        var (kills, deaths) = ReportedPart(local);
        MatchReport.Create(kills, deaths, ReportedMode, local.Team, MatchReport.NoResult);
    }

    protected virtual void UpdateGameModePhase()
    {
        if (!IsMaster) return;
        if (phaseUpdateTimer > Time.time) return;
        if (RoundPhase == RoundPhase.InProgress)
        {
            CheckPlayers();
            phaseUpdateTimer = Time.time + 5f;
        }
        else if (RoundPhase == RoundPhase.WaitingForPlayers)
        {
            WaitingForPlayers();
            phaseUpdateTimer = Time.time + 2f;
        }
    }

    protected virtual void WaitingForPlayers()
    {
        if (!AssignTeams()) return;
        RoundPhase = RoundPhase.InProgress;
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
            // Everyone hears the assignment: a participant's team is the master's word, never its own stream's.
            if (Network.CurrentRoom != null) networkView?.RPC("RpcSetTeam", RpcTarget.All, playerID, team);
            else RpcSetTeam(playerID, team, default);
            team = team == 1 ? 2 : 1;
        }
        return true;
    }

    protected virtual void CheckPlayers()
    {
        var (handlers, a, b) = CountHandlers();
        if (handlers > 0 && a > 0 && b > 0) return;
        EndMatch();
    }

    [NetworkRpc]
    public virtual void RpcSetTeam(int playerID, int team, NetworkMessageInfo info)
    {
        if (!FromMaster(info)) return;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            // The handler's player ID is its controller's actor number, also before its own first Init.
            // A team is assigned once; only a mode's side switch changes the side it plays afterwards.
            if (ControllerOf(h) == playerID)
            {
                h.AssignTeam(team);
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
        if (RoundPhase == RoundPhase.RoundOver && manager != null && !manager.showMatchreport) manager.showMatchreport = true;
    }

    /// <summary>
    /// Once the match is over: the report flag, then the local participant's report with the winner
    /// the mode names. Made once per level.
    /// </summary>
    protected void PrepareMatchreport(Func<int> winningTeam)
    {
        var manager = NetworkGameManager.Instance;
        if (report != null && reportedBy != null)
        {
            // A death that crossed the end on its way still counts for its killer: the report follows.
            (report.killCount, report.deathCount) = ReportedPart(reportedBy);
        }
        if (RoundPhase != MatchOverPhase || manager == null || manager.showMatchreport) return;
        manager.showMatchreport = true;
        var local = LocalHandler();
        if (local == null) return;
        reportedBy = local;
        var (kills, deaths) = ReportedPart(local);
        report = MatchReport.Create(kills, deaths, ReportedMode, local.Team, winningTeam());
    }

    /// <summary>A player back in its seat after a drop was given the part before the drop already.</summary>
    private static (int Kills, int Deaths) ReportedPart(NetworkPlayerHandler local)
        => MatchJoining.Instance?.ReportedPart(local) ?? (local.KillCount, local.DeathCount);

    private MatchReport? report;
    private NetworkPlayerHandler? reportedBy;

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
