using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Match;

/// <summary>Search-and-destroy rules whose phase and scores a test may set, without the master's checks.</summary>
public sealed class SadProbe : GameModeSAD
{
    public NetworkPlayerHandler? LocalPlayer => localPlayer;

    public void Set(RoundPhase phase, int team1, int team2)
    {
        RoundPhase = phase;
        Team1Score = team1;
        Team2Score = team2;
        RoundInProgress = phase == RoundPhase.InProgress;
        attackerPlayerCheckTimer = float.PositiveInfinity;
    }

    public void Clock(float seconds) => RemainingTime = seconds;

    /// <summary>The master's check for a team without participants, which this probe does not run by itself.</summary>
    public void CheckTeams() => CheckPlayers();

    protected override void UpdateGameModePhase() { }
}
