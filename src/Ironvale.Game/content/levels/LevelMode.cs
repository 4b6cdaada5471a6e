namespace Brennic.Ironvale;

/// <summary>The three modes a map is played in; each has its own level scene.</summary>
public enum LevelMode
{
    TeamDeathmatch,
    Elimination,
    SearchAndDestroy,
}
