using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.FairPlay;

/// <summary>
/// A modified client sends shot copies and hit relays of its own making to a target 20 m away, at a 200 ms
/// round trip to the room server. Each row sits on one side of one tolerance: just inside it the target
/// takes the carbine's 38, just outside it the target stays whole (the copy may still fly, the relay is refused).
/// </summary>
public class ForgedShotTests
{
    private const float Carbine = 38f;

    [Theory]
    //          origin aside  aim aside  relay after  damage  wall    health
    [InlineData(0f,           0f,        0.1f,        Carbine, false, 62)]  // what an honest client sends
    [InlineData(2.0f,         0f,        0.1f,        Carbine, false, 62)]  // origin within 2.5 m of the shooter as shown here
    [InlineData(3.2f,         0f,        0.1f,        Carbine, false, 100)] // origin beyond it: the copy is refused too
    [InlineData(0f,           1.2f,      0.1f,        Carbine, false, 62)]  // a line 1.2 m beside the body: within 1.5 m
    [InlineData(0f,           2.2f,      0.1f,        Carbine, false, 100)] // 2.2 m beside it
    [InlineData(0f,           1.2f,      0.9f,        Carbine, false, 62)]  // relayed within the flight and a second
    [InlineData(0f,           1.2f,      1.6f,        Carbine, false, 100)] // after it: no bullet of that shot is still on its way
    [InlineData(0f,           1.2f,      0.1f,        76f,     false, 24)]  // at most the carbine's head shot
    [InlineData(0f,           1.2f,      0.1f,        76.5f,   false, 100)]
    [InlineData(0f,           0f,        0.1f,        Carbine, true,  100)] // a wall between
    public void A_forged_shot_hurts_only_within_what_an_honest_one_could_do(float originAside, float aimAside, float relayAfter, float damage, bool wall, int health)
    {
        using var r = new ShotRange(0.1);
        if (wall)
            foreach (var w in r.All) w.Run(() =>
            {
                var go = new GameObject("Wall");
                go.transform.position = new Vector3(0f, 1.5f, 0f);
                go.AddComponent<BoxCollider>().size = new Vector3(0.4f, 3f, 6f);
            });
        var origin = r.ShooterEye + new Vector3(0f, 0f, originAside);
        var aim = ShotRange.TargetAt + new Vector3(0f, 1.2f, aimAside);
        r.ForgeCopy(r.Shooter, origin, aim - origin, "forged-1");
        r.Step(relayAfter);
        r.ForgeRelay(r.Shooter, r.Target, damage, "forged-1");
        r.Step(1f);
        Assert.Equal(health, r.TargetSoldier.Health);
    }

    [Theory]
    [InlineData(495f, 62)]
    [InlineData(505f, 100)] // beyond a bullet's 500 m and the body's depth
    public void A_shot_reaches_no_farther_than_a_bullet(float range, int health)
    {
        using var r = new ShotRange(0.1);
        Place(r.Target, ShotRange.ShooterAt + new Vector3(range, 0f, 0f), -90f);
        r.Step(1f);
        var origin = r.ShooterEye;
        var aim = ShotRange.ShooterAt + new Vector3(range, 1.2f, 1.2f);
        r.ForgeCopy(r.Shooter, origin, aim - origin, "far");
        r.Step(0.1f);
        r.ForgeRelay(r.Shooter, r.Target, Carbine, "far");
        r.Step(3f);
        Assert.Equal(health, r.TargetSoldier.Health);
    }

    [Theory]
    [InlineData(0.5f, 62)]  // where the target stood half a second ago: the shooter may have seen it there
    [InlineData(1.5f, 100)] // a second and a half ago: no honest screen still shows it there
    public void A_shot_at_where_the_target_was_counts_only_within_the_last_second(float since, int health)
    {
        using var r = new ShotRange(0.1);
        var before = ShotRange.TargetAt + new Vector3(0f, 0f, -3f);
        Place(r.Target, before, -90f);
        r.Step(0.3f);
        Place(r.Target, ShotRange.TargetAt + new Vector3(0f, 0f, 3f), -90f);
        r.Step(since - 0.2f);
        var origin = r.ShooterEye;
        // Sent so that it arrives `since` after the target left.
        r.ForgeCopy(r.Shooter, origin, before + new Vector3(0f, 1.2f, 0f) - origin, "stale");
        r.Step(0.3f);
        r.ForgeRelay(r.Shooter, r.Target, Carbine, "stale");
        r.Step(1f);
        Assert.Equal(health, r.TargetSoldier.Health);
    }

    [Fact]
    public void Hits_need_a_copy_of_that_shot_from_that_shooter_and_never_come_from_a_teammate()
    {
        using var r = new ShotRange(0.1, nicks: new[] { "anna", "bert", "cleo", "dora" });
        var (anna, bert, cleo, dora) = (r.All[0], r.All[1], r.All[2], r.All[3]);
        // No copy at all, and a relay of a shot that another participant fired.
        r.ForgeRelay(anna, bert, Carbine, "never-fired");
        var origin = r.ShooterEye;
        r.ForgeCopy(anna, origin, ShotRange.TargetAt + new Vector3(0f, 1.2f, 1.2f) - origin, "annas");
        r.Step(0.2f);
        r.ForgeRelay(cleo, bert, Carbine, "annas");
        // Dora is bert's teammate: her relay of her own shot at him is refused too.
        var doraEye = Mine(dora).Camera!.transform.position;
        r.ForgeCopy(dora, doraEye, Mine(bert).transform.position + new Vector3(0f, 1.2f, 1.2f) - doraEye, "doras");
        r.Step(0.2f);
        r.ForgeRelay(dora, bert, Carbine, "doras");
        r.Step(0.3f);
        Assert.Equal(100, r.TargetSoldier.Health);
        // The copy was anna's; her own relay of it still counts.
        r.ForgeRelay(anna, bert, Carbine, "annas");
        r.Step(0.5f);
        Assert.Equal(62, r.TargetSoldier.Health);
    }

    [Fact]
    public void Copies_of_the_wrong_side_a_repeated_shot_or_a_fallen_shooter_are_not_made()
    {
        using var r = new ShotRange(0.1);
        var origin = r.ShooterEye;
        var aim = ShotRange.TargetAt + new Vector3(0f, 1.2f, 0f) - origin;
        var registry = Manager(r.Shooter).PrefabPathCollection!;
        // A projectile that damages everyone, and red's own, aimed at red.
        r.ForgeCopy(r.Shooter, origin, aim, "team0", path: registry.GetPrefabPath("CarbineProjectile", 0));
        r.ForgeCopy(r.Shooter, origin, aim, "red", path: registry.GetPrefabPath("CarbineProjectile", 2));
        r.Step(1f);
        Assert.Equal(0, r.ProjectilesOn(r.Target));
        r.ForgeCopy(r.Shooter, origin, aim, "once");
        r.Step(1f);
        Assert.Equal(62, r.TargetSoldier.Health);
        r.ForgeCopy(r.Shooter, origin, aim, "once");
        r.Step(1f);
        Assert.Equal((1, 62), (r.ProjectilesOn(r.Target), r.TargetSoldier.Health));

        r.F.Kill(r.Shooter, r.Target);
        r.F.StepUntil(() => r.Target.FindObjectsOfType<NetworkPlayer>().All(p => p.networkView!.OwnerActorNr != Actor(r.Shooter)), "the shooter gone at the target");
        r.ForgeCopy(r.Shooter, origin, aim, "from-the-grave");
        r.Step(1f);
        Assert.Equal((1, 62), (r.ProjectilesOn(r.Target), r.TargetSoldier.Health));
    }

    [Fact]
    public void A_shooter_that_has_just_fallen_still_lands_the_shot_it_fired_but_nothing_after_its_flight()
    {
        using var r = new ShotRange(0.1);
        var origin = r.ShooterEye;
        var beside = ShotRange.TargetAt + new Vector3(0f, 1.2f, 1.2f) - origin;
        r.ForgeCopy(r.Shooter, origin, beside, "last-1");
        r.ForgeCopy(r.Shooter, origin, beside, "last-2");
        r.F.Kill(r.Shooter, r.Target);
        r.Step(0.5f);
        r.ForgeRelay(r.Shooter, r.Target, Carbine, "last-1");
        r.Step(1.5f);
        r.ForgeRelay(r.Shooter, r.Target, Carbine, "last-2");
        r.Step(0.5f);
        Assert.Equal(62, r.TargetSoldier.Health);
    }

    [Fact]
    public void A_flood_of_copies_is_held_to_the_weapons_rate()
    {
        using var r = new ShotRange(0.1);
        var origin = r.ShooterEye;
        var aside = ShotRange.TargetAt + new Vector3(0f, 1.2f, 4f) - origin;
        int n = 0;
        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = 0; i < 10; i++) r.ForgeCopy(r.Shooter, origin, aside, $"flood-{n++}");
            r.Step();
        }
        r.Step(1f);
        // The carbine fires three a second: 2.5 at once, then 3 × 1.15 a second for three seconds.
        float rate = WeaponTable.Get(3)!.rateOfFire;
        float most = 1f + rate * ShotTolerances.BurstSeconds + rate * ShotTolerances.RateSlack * 3f;
        Assert.InRange(r.ProjectilesOn(r.Target), (int)(rate * 3f), (int)most + 1);
    }
}
