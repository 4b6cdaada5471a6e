namespace Brennic.Ironvale;

/// <summary>
/// A participant who played in this match and left it: what its handler last showed, and the hash of
/// the seat key it published, by which it can claim its seat back within <see cref="MatchJoining.RejoinWindow"/>.
/// </summary>
public sealed record DepartedPlayer(string Name, int Team, int Kills, int Deaths, string KeyHash, float LeftAt);
