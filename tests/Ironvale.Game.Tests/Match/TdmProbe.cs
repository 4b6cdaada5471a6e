using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Match;

/// <summary>Team deathmatch rules whose phase and scores a test may set; the master's checks stay on.</summary>
public sealed class TdmProbe : GameModeTDM
{
    public int PlayerCount => playerCount;
    public float TimeLimit => timeLimit;
    public int ScoreLimit => scoreLimit;
    public float PhaseUpdateTimer => phaseUpdateTimer;

    public void Set(RoundPhase phase, int team1, int team2, bool inProgress = false)
    {
        RoundPhase = phase;
        Team1Score = team1;
        Team2Score = team2;
        RoundInProgress = inProgress;
    }

    public void Clock(float seconds) => RemainingTime = seconds;
}
