/*
 * Registers levels that pair a set of rules with the bomb sites a test needs. Register has to run
 * on the content before a world loads one of these names; each registered builder then fills the
 * world handed to it, adding the rules component through the level builder and the sites after it.
 */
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
        // The same rules as in the level above but with no site built, for tests of search and
        // destroy without objectives.
        content.RegisterScene(SadLevelWithoutSites, w => TestLevels.BuildLevel(w, go => go.AddComponent<SadProbe>()));
        content.RegisterScene(SiteLevel, w =>
        {
            TestLevels.BuildLevel(w, go => go.AddComponent<SiteRules>());
            // One site, named A, ten units along z from the origin; tests can place soldiers
            // relative to SitePosition.
            BombSiteKit.Create(w, "A", SitePosition);
        });
    }
}
