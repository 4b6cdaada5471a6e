namespace Brennic.Ironvale;

/// <summary>The bomb sites of the search-and-destroy test level.</summary>
public static class TestBombSites
{
    /// <summary>Both sites stand on the defenders' (red) half, one to each side.</summary>
    public static readonly Vector3 SiteA = new(14f, 0f, -12f);
    public static readonly Vector3 SiteB = new(14f, 0f, 12f);

    public static void Build(World world)
    {
        BombSiteKit.Create(world, "A", SiteA);
        BombSiteKit.Create(world, "B", SiteB);
    }
}
