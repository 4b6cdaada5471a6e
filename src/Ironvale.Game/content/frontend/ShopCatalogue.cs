namespace Brennic.Ironvale;

/// <summary>What the armoury sells: the pistol and the carbine come with the uniform, the rest are hired by the week.</summary>
public static class ShopCatalogue
{
    public static readonly IReadOnlyList<ShopItem> Items = new ShopItem[]
    {
        new(1, true, 0, 400, 600, 300),
        new(2, false, 1500, 500, 800, 400),
        new(3, true, 0, 500, 800, 400),
        new(4, false, 3000, 700, 1200, 600),
        new(5, false, 2500, 600, 1000, 500),
        new(6, false, 4000, 900, 1500, 700),
        new(7, false, 5000, 1000, 1800, 900),
    };

    /// <summary>Badge pictures of the player levels, first for level 1.</summary>
    public static readonly IReadOnlyList<string> LevelBadges = Enumerable.Range(1, 10).Select(i => "badge_level_" + i).ToArray();

    /// <summary>The level table of the match report: level and the XP total it starts above.</summary>
    public static readonly IReadOnlyList<PlayerLevelData> Levels = new[]
    {
        new PlayerLevelData(1, 0, LevelBadges[0]),
        new PlayerLevelData(2, 1000, LevelBadges[1]),
        new PlayerLevelData(3, 2500, LevelBadges[2]),
        new PlayerLevelData(4, 5000, LevelBadges[3]),
        new PlayerLevelData(5, 8000, LevelBadges[4]),
        new PlayerLevelData(6, 12000, LevelBadges[5]),
        new PlayerLevelData(7, 17000, LevelBadges[6]),
        new PlayerLevelData(8, 23000, LevelBadges[7]),
        new PlayerLevelData(9, 30000, LevelBadges[8]),
        new PlayerLevelData(10, 40000, LevelBadges[9]),
    };
}
