using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// Team deathmatch: one continuous round, every kill a point for the killer's team, free respawns;
/// the match ends at the score limit, when the clock runs out or when a team is empty.
/// </summary>
public class GameModeTDM : GameMode
{
    public const string ModeName = "TDM";

    public GameModeTDM() => IsTeamMode = true;

    protected override void Start() => base.Start();

    protected override void Update()
    {
        base.Update();
        if (ConnectionLost) return;
        UpdateSpawnState();
    }

    public void UpdateSpawnState() => CanSpawn = RoundPhase == RoundPhase.InProgress && !roundEndHeard;

    protected override string ReportedMode => ModeName;

    /// <summary>The master scores a kill for the killer's team.</summary>
    protected override void KillCredited(NetworkPlayerHandler killer)
    {
        if (IsMaster) AddScore(killer.Team, 1);
    }

    public override string GetLevelMessage() => RoundPhase switch
    {
        RoundPhase.WaitingForPlayers => "WAITING FOR OTHER PLAYERS...",
        RoundPhase.RoundOver when Team1Score > Team2Score => "BLUE TEAMS WINS",
        RoundPhase.RoundOver when Team2Score > Team1Score => "RED TEAM WINS",
        RoundPhase.RoundOver => "DRAW",
        _ => "",
    };

    protected override void SetMatchreport()
        => PrepareMatchreport(() => Team1Score > Team2Score ? 1 : Team2Score > Team1Score ? 2 : 0);
}
