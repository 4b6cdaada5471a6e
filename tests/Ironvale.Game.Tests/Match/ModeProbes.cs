using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Match;

/// <summary>Levels with elimination, search-and-destroy or bomb-site rules whose state a test may set.</summary>
public static class ModeProbes
{
    public const string ElLevel = "ElProbeLevel";
    public const string SadLevel = "SadProbeLevel";
    public const string SadLevelWithoutSites = "SadProbeLevelNoSites";
    public const string SiteLevel = "SiteLevel";

    public static readonly System.Numerics.Vector3 SitePosition = new(0f, 0f, 10f);

    public static void Register(GameContent content)
    {
        content.RegisterScene(ElLevel, w => TestLevels.BuildLevel(w, go => go.AddComponent<ElProbe>()));
        content.RegisterScene(SadLevel, w =>
        {
            TestLevels.BuildLevel(w, go => go.AddComponent<SadProbe>());
            TestBombSites.Build(w);
        });
        content.RegisterScene(SadLevelWithoutSites, w => TestLevels.BuildLevel(w, go => go.AddComponent<SadProbe>()));
        content.RegisterScene(SiteLevel, w =>
        {
            TestLevels.BuildLevel(w, go => go.AddComponent<SiteRules>());
            TestBombSites.Create(w, "A", SitePosition);
        });
    }
}

/// <summary>Elimination rules whose phase, scores and sides a test may set; the master's checks may be turned off.</summary>
public sealed class ElProbe : GameModeEL
{
    public bool Checks = true;

    public void Set(int phase, int team1, int team2, bool inProgress = false, bool switched = false)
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
    }

    protected override void UpdateGameModePhase() { }
}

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
