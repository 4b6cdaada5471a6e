using Brennic.Ironvale;

namespace Ironvale.Bench.Bots;

/// <summary>What a headless bot match plays: the level scene, how many bots, each team's skill, the seed and the limits.</summary>
public sealed record BotMatchOptions
{
    public string Level { get; init; } = "DesertLevel";
    public int Bots { get; init; } = 10;
    public BotSkill BlueSkill { get; init; } = BotSkill.Normal;
    public BotSkill RedSkill { get; init; } = BotSkill.Normal;
    public int Seed { get; init; } = 1;
    /// <summary>The room's time limit in match seconds.</summary>
    public float TimeLimit { get; init; } = 120f;
    public int ScoreLimit { get; init; } = 10;
    /// <summary>Seconds of each frame.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>The run gives up after this many match seconds past the time limit.</summary>
    public float Grace { get; init; } = 60f;
}
