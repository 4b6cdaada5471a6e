using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Match;

/// <summary>Elimination rules whose phase, scores and sides a test may set; the master's checks may be turned off.</summary>
public sealed class ElProbe : GameModeEL
{
    public bool Checks = true;

    public void Set(RoundPhase phase, int team1, int team2, bool inProgress = false, bool switched = false)
    {
        RoundPhase = phase;
        Team1Score = team1;
        Team2Score = team2;
        RoundInProgress = inProgress;
        switchSide = switched;
    }

    public void Clock(float seconds) => RemainingTime = seconds;

    protected override void UpdateGameModePhase()
    {
        if (Checks) base.UpdateGameModePhase();
    }
}
