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
        UpdateSpawnState();
    }

    public void UpdateSpawnState() => CanSpawn = RoundPhase == 1;

    [NetworkRpc]
    public override void RpcPlayerKilled(int playerID, int killerPlayerID, NetworkMessageInfo info)
    {
        base.RpcPlayerKilled(playerID, killerPlayerID, info);
        if (!IsMaster || info.SenderActorNumber != playerID) return;
        foreach (var h in FindObjectsOfType<NetworkPlayerHandler>())
        {
            if (ControllerOf(h) != killerPlayerID) continue;
            AddScore(h.Team, 1);
            return;
        }
    }

    public override string GetLevelMessage() => RoundPhase switch
    {
        0 => "WAITING FOR OTHER PLAYERS...",
        2 when Team1Score > Team2Score => "BLUE TEAMS WINS",
        2 when Team2Score > Team1Score => "RED TEAM WINS",
        2 => "DRAW",
        _ => "",
    };

    protected override void SetMatchreport()
        => PrepareMatchreport(2, ModeName, () => Team1Score > Team2Score ? 1 : Team2Score > Team1Score ? 2 : 0);
}
