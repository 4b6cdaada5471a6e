using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Match;

/// <summary>Rules around one bomb site: a round switched on by hand, sides to swap, objective changes counted.</summary>
public sealed class SiteRules : GameMode
{
    public SiteRules() => IsTeamMode = true;

    public bool SwapSides;
    public int ObjectiveChanges;

    public bool InProgress { get => RoundInProgress; set => RoundInProgress = value; }

    public override int GetAdjustedTeamNumber(int team) => SwapSides ? (team == 1 ? 2 : 1) : team;

    public override void LevelObjectiveChanged() => ObjectiveChanges++;

    protected override void UpdateRoundTime() { }

    protected override void UpdateGameModePhase() { }
}
