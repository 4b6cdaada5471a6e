using Brennic.Ironvale;

namespace Ironvale.Bench.Bots;

/// <summary>How a bot match went, as its host saw it at the end.</summary>
public sealed record BotMatchResult(
    string Level,
    string Mode,
    string Map,
    bool Ended,
    string Message,
    int WinningTeam,
    int Team1Score,
    int Team2Score,
    int Team1Kills,
    int Team2Kills,
    BotSkill Team1Skill,
    BotSkill Team2Skill,
    int BombsArmed,
    int BombsDefused,
    int SitesDestroyed,
    string BombLog,
    float MatchSeconds,
    TeamRecord Team1Record,
    TeamRecord Team2Record);
