using System.Numerics;
using Brennic.Ironvale;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.FairPlay;

/// <summary>
/// Whatever struck the target on its shooter's screen hurts it on its owner's: the receivers' checks never
/// refuse an honest shot, also at a 200 ms round trip to the room server (0.1 s each way, 400 ms between
/// the two clients) with the target running from side to side.
/// </summary>
public class HonestShotTests
{
    [Theory]
    //          latency strafe weapon  range  shots
    [InlineData(0.0,    0f,    3,      20f,   2)]    // the carbine, aimed, on a quiet network
    [InlineData(0.1,    0f,    3,      20f,   2)]
    [InlineData(0.1,    4f,    3,      20f,   2)]    // the target runs at a soldier's full speed
    [InlineData(0.1,    4f,    5,      12f,   1)]    // shotgun pellets share their shot ID: one hit of it
    [InlineData(0.1,    4f,    6,      150f,  1)]    // the scoped rifle's bullet is on its way for 0.4 s
    [InlineData(0.1,    4f,    1,      20f,   3)]    // the pistol at its full rate of four a second
    public void Single_shots_that_struck_on_the_shooters_screen_hurt_the_target(double latency, float strafe, int weapon, float range, int shots)
    {
        using var r = new ShotRange(latency, weapon);
        Place(r.Target, ShotRange.ShooterAt + new Vector3(range, 0f, 0f), -90f);
        r.Step(0.5f + 4 * (float)latency);
        r.Strafe = strafe;
        float gap = 1f / WeaponTable.Get(weapon)!.rateOfFire + 0.02f;
        for (int i = 0; i < shots; i++)
        {
            r.FireOnce();
            r.Step(gap);
        }
        r.Step(1.5f);

        Assert.NotEmpty(r.HitsOnShootersScreen);
        Assert.Equal(r.HitsOnShootersScreen, r.TargetSoldier.damageIDList);
        Assert.True(r.TargetSoldier.Health < 100);
        // Every copy of every shot reached the target's screen too.
        Assert.Equal(r.ProjectilesOn(r.Shooter), r.ProjectilesOn(r.Target));
    }

    [Theory]
    [InlineData(0.0, 2)]  // the submachine gun, eleven rounds a second
    [InlineData(0.1, 2)]
    [InlineData(0.1, 7)]  // the machine gun's long burst
    public void An_automatic_burst_at_full_rate_kills_the_target_and_every_round_arrives(double latency, int weapon)
    {
        using var r = new ShotRange(latency, weapon);
        r.Strafe = 4f;
        var target = r.TargetSoldier;
        var shooterHandler = OwnHandler(r.Shooter)!;
        r.HoldFire(2.5f);
        r.Step(1.5f);

        Assert.True(target == null || target.Health == 0, "the burst kills");
        Assert.Equal(r.ProjectilesOn(r.Shooter), r.ProjectilesOn(r.Target));
        Assert.True(r.ProjectilesOn(r.Shooter) >= (int)(2.3f * WeaponTable.Get(weapon)!.rateOfFire), $"{r.ProjectilesOn(r.Shooter)} rounds");
        // Each shot it took was one that struck it on the shooter's screen; the kill is the shooter's everywhere.
        Assert.All(target!.damageIDList, id => Assert.Contains(id, r.HitsOnShootersScreen));
        Assert.All(r.All, w => Assert.Equal(1, HandlerOf(w, r.Shooter).KillCount));
        Assert.All(r.All, w => Assert.Equal(1, HandlerOf(w, r.Target).DeathCount));
        Assert.Equal(1, shooterHandler.KillCount);
    }
}
