using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Match;

/// <summary>Search-and-destroy rules whose phase and scores a test may set, without the master's checks.</summary>
public sealed class SadProbe : GameModeSAD
{
    public NetworkPlayerHandler? LocalPlayer => localPlayer;

    public void Set(int phase, int team1, int team2)
    {
        RoundPhase = phase;
        Team1Score = team1;
        Team2Score = team2;
        RoundInProgress = phase == 1;
        attackerPlayerCheckTimer = float.PositiveInfinity;
    }

    protected override void UpdateGameModePhase() { }
}
