using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// Elimination: rounds without respawning, each won by the team that still has soldiers when the
/// other has none. The teams switch sides after every round that does not end the match; the first
/// team to win as many rounds as the score limit wins, and a round whose clock runs out ends the match.
/// Between rounds the phase is <see cref="RoundPhase.RoundOver"/>; the match ends in <see cref="RoundPhase.MatchOver"/>.
/// </summary>
public class GameModeEL : GameMode
{
    public const string ModeName = "Elimination";

    /// <summary>Seconds between a decided round and the next.</summary>
    public const float RoundBreak = 10f;

    protected bool switchSide;

    // The master's round start reached here after the last round end (see OnMasterClientSwitched).
    private bool roundStartHeard;

    // Master: a soldier came into this round; once none is left, the round is over.
    private bool soldiersThisRound;

    public GameModeEL() => IsTeamMode = true;

    /// <summary>The teams play each other's side in this round.</summary>
    public bool SwitchSide => switchSide;

    protected override void Start() => base.Start();

    protected override void Update() => base.Update();

    protected override string ReportedMode => ModeName;

    protected override RoundPhase MatchOverPhase => RoundPhase.MatchOver;

    public override int GetAdjustedTeamNumber(int team) => !switchSide ? team : team == 1 ? 2 : 1;

    public override void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        base.OnSerializeView(stream, info);
        stream.Serialize(ref switchSide);
    }

    protected override void UpdateGameModePhase()
    {
        if (!IsMaster) return;
        if (Time.time < phaseUpdateTimer) return;
        float delay;
        switch (RoundPhase)
        {
            case RoundPhase.WaitingForPlayers:
                WaitingForPlayers();
                delay = 2f;
                break;
            case RoundPhase.InProgress:
                CheckPlayers();
                // A forfeit has just ended the match: there is no round left to decide.
                if (RoundPhase == RoundPhase.InProgress) CheckRemainingPlayers();
                delay = 5f;
                break;
            case RoundPhase.RoundOver:
            case RoundPhase.MatchOver:
                delay = 8f;
                break;
            default:
                return;
        }
        phaseUpdateTimer = Time.time + delay;
    }

    protected override void WaitingForPlayers()
    {
        if (!AssignTeams()) return;
        StartNewRound();
    }

    /// <summary>Master only: a round begins; everyone may spawn once and spawns at once.</summary>
    public void StartNewRound()
    {
        if (!IsMaster) return;
        RoundPhase = RoundPhase.InProgress;
        RoundInProgress = true;
        soldiersThisRound = false;
        // Each participant brings one soldier into the round.
        roster.GrantEach(Participants());
        networkView?.RPC("RpcStartNewRound", RpcTarget.All);
    }

    protected override bool SpawnAllowed(int actor)
    {
        if (RoundPhase != RoundPhase.InProgress || !roster.UsePermit(actor)) return false;
        soldiersThisRound = true;
        return true;
    }

    [NetworkRpc]
    public void RpcStartNewRound(NetworkMessageInfo info)
    {
        if (!FromMaster(info)) return;
        roundStartHeard = true;
        roundEndHeard = false;
        CanSpawn = true;
        LocalHandler()?.SpawnPlayer();
        // Every clock starts the round full, not only the master's: each participant's HUD shows
        // its own clock and each ends the match by it.
        RemainingTime = timeLimit;
    }

    [NetworkRpc]
    public override void RpcRoundEnded(NetworkMessageInfo info)
    {
        if (FromMaster(info)) roundStartHeard = false;
        base.RpcRoundEnded(info);
    }

    /// <summary>
    /// Master: a team with nobody left forfeits the match. The team that stayed is given the rounds it
    /// still needed, as if it had won each empty round, so its win shows in the scores everyone has.
    /// </summary>
    protected override void CheckPlayers()
    {
        var (handlers, a, b) = CountHandlers();
        if (handlers > 0 && a > 0 && b > 0) return;
        if (a > 0 && b == 0) Team1Score = Math.Max(Team1Score, scoreLimit);
        else if (b > 0 && a == 0) Team2Score = Math.Max(Team2Score, scoreLimit);
        roster.ClearPermits();
        EndMatch();
    }

    /// <summary>
    /// Master: the round goes to the team that still has soldiers when the other has none; a round in
    /// which nobody is left at all ends without a point. Only soldiers that came in with the rules' leave count.
    /// </summary>
    protected virtual void CheckRemainingPlayers()
    {
        var soldiers = CountedSoldiers();
        // Before the first soldier has come in, an empty field decides nothing.
        if (soldiers.Count == 0 && !soldiersThisRound) return;
        int a = 0, b = 0;
        foreach (var soldier in soldiers)
        {
            // The team number counts, not the side played.
            int team = HandlerOf(soldier)?.Team ?? 0;
            if (team == 1) a++;
            else if (team == 2) b++;
        }
        if (a > 0 && b > 0) return;
        if (a > 0) Team1Score++;
        else if (b > 0) Team2Score++;

        roster.ClearPermits();
        if (Team1Score >= scoreLimit || Team2Score >= scoreLimit)
        {
            EndMatch();
            return;
        }
        switchSide = !switchSide;
        Invoke(nameof(StartNewRound), RoundBreak);
        EndRound(RoundPhase.RoundOver);
    }

    public override void LocalPlayerSpawned() => CanSpawn = false;

    public override string GetLevelMessage() => RoundPhase switch
    {
        RoundPhase.WaitingForPlayers => "WAITING FOR OTHER PLAYERS...",
        RoundPhase.InProgress => "ELIMINATE THE ENEMY TEAM...",
        RoundPhase.RoundOver when Team1Score > Team2Score => "BLUE TEAM HAS THE LEAD",
        RoundPhase.RoundOver when Team2Score > Team1Score => "RED TEAM HAS THE LEAD",
        RoundPhase.RoundOver => "SO FAR THE FIGHT IS A DRAW",
        RoundPhase.MatchOver when Team1Score > Team2Score => "BLUE TEAM WINS",
        RoundPhase.MatchOver when Team2Score > Team1Score => "RED TEAM WINS",
        RoundPhase.MatchOver => "DRAW",
        _ => "",
    };

    protected override void SetMatchreport()
        => PrepareMatchreport(() => Team1Score > Team2Score ? 1 : Team2Score > Team1Score ? 2 : 0);

    /// <summary>
    /// The next round is started by a timed call on the master that decided the last one. When that
    /// master leaves during the break, its successor gives the break again in full; when the old
    /// master's round start already reached here but its phase did not, the round is simply on.
    /// </summary>
    protected override void OnMasterClientSwitched(Participant newMasterClient)
    {
        base.OnMasterClientSwitched(newMasterClient);
        if (newMasterClient.IsLocal && FindObjectsOfType<NetworkPlayer>().Length > 0) soldiersThisRound = true;
        if (!newMasterClient.IsLocal || RoundPhase != RoundPhase.RoundOver) return;
        if (roundStartHeard)
        {
            RoundPhase = RoundPhase.InProgress;
            RoundInProgress = true;
            return;
        }
        Invoke(nameof(StartNewRound), RoundBreak);
    }
}
