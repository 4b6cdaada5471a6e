using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Match;

/// <summary>Match rules whose state a test sets by hand; the master's phase checks are off.</summary>
public sealed class ScriptedRules : GameMode
{
    public ScriptedRules() => IsTeamMode = true;

    public bool TeamMode { get => IsTeamMode; set => IsTeamMode = value; }

    public bool Spawning { get => CanSpawn; set => CanSpawn = value; }

    public string Message = "";

    /// <summary>Plays each team on the other's side, as a mode that switched sides does.</summary>
    public bool SwapSides;

    public int SpawnedCalls;

    public override int GetAdjustedTeamNumber(int team) => SwapSides ? (team == 1 ? 2 : 1) : team;

    public override void LocalPlayerSpawned() => SpawnedCalls++;

    public override string GetLevelMessage() => Message;

    protected override void UpdateGameModePhase() { }

    /// <summary>The match is over, as the master's end would have it.</summary>
    public void FinishMatch() => RoundPhase = RoundPhase.RoundOver;

    public void StartRound(float time)
    {
        RoundPhase = RoundPhase.InProgress;
        RoundInProgress = true;
        RemainingTime = time;
    }
}
