using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;

namespace Ironvale.Game.Tests.Rules;

/// <summary>One offline world with one bomb site and one soldier that can stand in or out of it, as attacker or defender.</summary>
public sealed class SiteBench : IDisposable
{
    public readonly OfflineLevel Level = new(scene: ModeProbes.SiteLevel);

    public SiteBench(bool spawn = true)
    {
        if (!spawn) return;
        Level.Run(() => Level.Local.SpawnPlayer());
        Away();
        // The site looks for soldiers every 5 seconds; the next look finds this one.
        Seconds(5.1f);
        Rules.InProgress = true;
    }

    public SiteRules Rules => Level.World.FindObjectOfType<SiteRules>()!;

    public BombSite Site => Level.World.FindObjectOfType<BombSite>()!;

    public NetworkPlayer? Soldier => Level.Soldier;

    public void Attack() => Rules.SwapSides = false;

    public void Defend() => Rules.SwapSides = true;

    /// <summary>The soldier stands <paramref name="distance"/> from the site's centre.</summary>
    public void At(float distance = 0.5f) => Soldier!.transform.position = ModeProbes.SitePosition + new Vector3(distance, 0f, 0f);

    public void Away() => At(20f);

    public void Seconds(float s) => Level.Step((int)MathF.Round(s / OfflineLevel.Dt));

    public void Dispose() => Level.Dispose();
}
