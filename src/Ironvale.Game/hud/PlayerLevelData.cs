namespace Brennic.Ironvale;

/// <summary>One row of the level table: the level, its badge, and the XP total it starts above.</summary>
public sealed record PlayerLevelData
{
    public int level { get; init; }

    /// <summary>Picture of the level's badge; null for none.</summary>
    public string? badge { get; init; }

    /// <summary>The row applies to XP totals strictly above this.</summary>
    public int xp { get; init; }

    public PlayerLevelData() { }

    public PlayerLevelData(int level, int xp, string? badge = null)
    {
        this.level = level;
        this.xp = xp;
        this.badge = badge;
    }
}
