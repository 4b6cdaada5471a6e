using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// Search and destroy: one round in which blue (team 1) arms bombs on the level's bomb sites and red
/// (team 2) defends and defuses. Blue wins when every site is destroyed, red when the clock runs out
/// first; a team without participants forfeits (its score reads −1). A dead participant may spawn
/// again only when the objective changes: a bomb armed, defused or exploded, or no attacker alive.
/// </summary>
public class GameModeSAD : GameMode
{
    public const string ModeName = "Search and Destroy";

    /// <summary>The score of a team that has no participant left.</summary>
    public const int ForfeitMarker = -1;

    protected NetworkPlayerHandler? localPlayer;
    protected float bombSiteUpdateTimer;
    protected float attackerPlayerCheckTimer;

    public GameModeSAD()
    {
        IsTeamMode = true;
        DisableScoreDiplay = true;
    }

    protected override void Start()
    {
        base.Start();
        BombSites = new List<BombSite>();
    }

    protected override void Update()
    {
        base.Update();
        if (ConnectionLost) return;
        UpdateBombSites();
        CheckAttackerTeam();
    }

    protected override string ReportedMode => ModeName;

    // Blue always attacks and red always defends.
    public override int GetAdjustedTeamNumber(int team) => team;

    protected override void WaitingForPlayers()
    {
        if (!AssignTeams()) return;
        RoundPhase = RoundPhase.InProgress;
        RoundInProgress = true;
        networkView?.RPC("RpcLevelObjectiveChanged", RpcTarget.All);
    }

    public void GetLocalPlayer()
    {
        var local = LocalHandler();
        if (local != null) localPlayer = local;
    }

    /// <summary>Every participant: one that has no soldier now may spawn. The master grants those spawns.</summary>
    public override void LevelObjectiveChanged()
    {
        if (IsMaster) roster.GrantFallen(Participants(), Time.time);
        GetLocalPlayer();
        foreach (var soldier in FindObjectsOfType<NetworkPlayer>())
            if (soldier.IsMine) return;
        CanSpawn = true;
    }

    [NetworkRpc]
    public void RpcLevelObjectiveChanged(NetworkMessageInfo info)
    {
        if (!FromMaster(info)) return;
        LevelObjectiveChanged();
    }

    public override void LocalPlayerSpawned() => CanSpawn = false;

    protected override bool SpawnAllowed(int actor)
    {
        if (RoundPhase != RoundPhase.InProgress || !roster.UsePermit(actor)) return false;
        soldiersCameIn = true;
        return true;
    }

    // Master: a soldier has come into the match (so an empty field means everyone has fallen).
    private bool soldiersCameIn;

    /// <summary>
    /// Master: while no attacker is alive, everyone dead may come back. That holds also when nobody at
    /// all is alive, so a match in which both sides have fallen plays on instead of waiting for the clock.
    /// </summary>
    public void CheckAttackerTeam()
    {
        if (!IsMaster || RoundPhase != RoundPhase.InProgress) return;
        if (Time.time < attackerPlayerCheckTimer) return;
        attackerPlayerCheckTimer = Time.time + 5f;
        var soldiers = CountedSoldiers();
        if (soldiers.Count > 0) soldiersCameIn = true;
        // Before anyone has come in, everyone may spawn anyway.
        if (!soldiersCameIn) return;
        foreach (var soldier in soldiers)
            if (HandlerOf(soldier)?.Team == 1) return;
        networkView?.RPC("RpcLevelObjectiveChanged", RpcTarget.All);
    }

    /// <summary>Every participant keeps the list of sites; the master ends the match once none is intact.</summary>
    public void UpdateBombSites()
    {
        if (Time.time < bombSiteUpdateTimer) return;
        bombSiteUpdateTimer = Time.time + 2f;
        var sites = FindObjectsOfType<BombSite>();
        if (sites.Length > 0) BombSites = sites.ToList();
        // The end is announced once, while the match is still on.
        if (!IsMaster || RoundPhase != RoundPhase.InProgress) return;
        if (BombSites.Count == 0) return;
        if (AnySiteIntact()) return;
        EndMatch();
    }

    protected override void CheckPlayers()
    {
        var (handlers, a, b) = CountHandlers();
        if (handlers > 0 && a > 0 && b > 0) return;
        // An empty level is no team's forfeit.
        if (handlers > 0 && a == 0) Team1Score = ForfeitMarker;
        if (handlers > 0 && b == 0) Team2Score = ForfeitMarker;
        EndMatch();
    }

    private bool AnySiteIntact()
    {
        foreach (var site in BombSites)
            if (site != null && !site.IsDestroyed) return true;
        return false;
    }

    /// <summary>The result: a forfeit first, then the sites; a standing site is red's win.</summary>
    public bool RedWins()
    {
        if (Team1Score == ForfeitMarker) return true;
        if (Team2Score == ForfeitMarker) return false;
        return AnySiteIntact();
    }

    public override string GetLevelMessage()
    {
        switch (RoundPhase)
        {
            case RoundPhase.WaitingForPlayers:
                return "WAITING FOR OTHER PLAYERS...";
            case RoundPhase.InProgress:
                if (localPlayer == null) return "";
                return GetAdjustedTeamNumber(localPlayer.Team) == 1
                    ? "PLANT AND PROTECT BOMBS ON THE ENEMY OBJECTIVES"
                    : "DEFUSE THE ENEMY BOMBS AND PROTECT THE OBJECTIVES";
            case RoundPhase.RoundOver:
                return RedWins() ? "RED TEAM WINS" : "BLUE TEAM WINS";
            default:
                return "";
        }
    }

    protected override void SetMatchreport() => PrepareMatchreport(() => RedWins() ? 2 : 1);
}
