namespace Brennic.Ironvale;

/// <summary>
/// Where the match stands. Team deathmatch and search and destroy play a single round, so the end of
/// that round is the end of the match; elimination plays several and keeps a phase of its own for the
/// end. The numbers travel in the rules' stream.
/// </summary>
public enum RoundPhase
{
    WaitingForPlayers = 0,
    InProgress = 1,
    /// <summary>The round is over: the match too in a mode of one round, the break before the next in elimination.</summary>
    RoundOver = 2,
    /// <summary>Elimination's last round is over.</summary>
    MatchOver = 3,
}
