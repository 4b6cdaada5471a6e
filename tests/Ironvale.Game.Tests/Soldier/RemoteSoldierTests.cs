using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;
using System.Numerics;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>What the other participants see of a soldier: where its shots start, and the pace of its firing and reloading.</summary>
public class RemoteSoldierTests
{
    /// <summary>Counts the body's animation events, which reach every component of the body's object.</summary>
    private sealed class BodyEvents : Behaviour
    {
        public readonly List<float> fired = new(), reloaded = new();
        public void AnimFire() => fired.Add(Time.time);
        public void AnimReload() => reloaded.Add(Time.time);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_remote_automatic_weapon_fires_at_its_own_rate(int weaponID)
    {
        var stats = WeaponTable.Get(weaponID)!;
        using var s = new SoldierWorld();
        var copy = s.Remote(new Vector3(0, 0, 5), weapon: weaponID);
        var events = s.world.Run(() => copy.TPSController!.gameObject.AddComponent<BodyEvents>());
        s.world.Run(() => copy.TPSController!.AutoFire(true)); // as the owner's animator stream would set it
        s.Step(100); // two seconds
        s.world.Run(() => copy.TPSController!.AutoFire(false));
        float seconds = events.fired[^1] - events.fired[0];
        // Events come on frames (0.02 s), so the mean interval is good to a few thousandths over two seconds.
        float interval = seconds / (events.fired.Count - 1);
        Assert.InRange(interval, 1f / stats.rateOfFire - 0.003f, 1f / stats.rateOfFire + 0.003f);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void A_remote_magazine_reload_takes_the_weapons_own_time(int weaponID)
    {
        var stats = WeaponTable.Get(weaponID)!;
        using var s = new SoldierWorld();
        var copy = s.Remote(new Vector3(0, 0, 5), weapon: weaponID);
        var events = s.world.Run(() => copy.TPSController!.gameObject.AddComponent<BodyEvents>());
        float start = s.Time;
        s.world.Run(() => copy.TPSController!.Reload());
        s.Step((int)(stats.reloadTime / SoldierWorld.Dt) + 10);
        // The new magazine goes in at the same point of the reload as in the owner's own hands.
        Assert.Equal(stats.reloadTime * 0.8f, Assert.Single(events.reloaded) - start, 1);
        var arms = copy.TPSController!.animator!.GetCurrentAnimatorStateInfo(1);
        Assert.True(arms.IsName("Aim"), arms.shortName);
    }

    /// <summary>A low wall, on both clients, between ben lying at x = −10 and anna standing at x = 0.</summary>
    private static void Wall(World w) => w.Run(() =>
    {
        var go = new GameObject("LowWall");
        go.transform.position = new Vector3(-8f, 0.5f, -25f);
        go.AddComponent<BoxCollider>().size = new Vector3(0.3f, 1f, 4f);
    });

    private static void Aim(World w, Vector3 point) => w.Run(() =>
    {
        var pc = Mine(w);
        var to = point - pc.Camera!.transform.position;
        pc.transform.rotation = Rotation.Euler(0, MathF.Atan2(to.X, to.Z) * Rotation.Rad2Deg, 0);
        pc.Camera.transform.localRotation = Rotation.Euler(-MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Rotation.Rad2Deg, 0, 0);
    });

    private static void Fire(MatchFixture f, World w)
    {
        var hud = Manager(w).PlayerHUD!;
        w.Run(() => { hud.BtnFireState(true); hud.BtnFire(); });
        f.Step();
        w.Run(() => hud.BtnFireState(false));
    }

    [Fact]
    public void A_prone_soldiers_shot_starts_at_his_eyes_on_every_screen_and_strikes_the_cover_his_own_shot_strikes()
    {
        using var f = new MatchFixture();
        var (anna, ben) = (ArmedMatch(f, "anna", "ben")[0], f.Worlds[1]);
        Wall(anna);
        Wall(ben);
        Place(anna, new Vector3(0f, 0f, -25f), -90f);
        Place(ben, new Vector3(-10f, 0f, -25f), 90f);
        ben.Run(() => Manager(ben).PlayerHUD!.BtnProne());
        f.StepSeconds(BodyStance.ChangeTime + 0.3f);
        var benOnAnna = CopyOf(anna, ben);
        Assert.Equal(BodyStance.Prone, benOnAnna.bodyPose!.Stance);
        // His hands and barrel lie low on every screen too.
        Assert.InRange(benOnAnna.TPSController!.GetBarrel()!.position.Y, 0f, 0.5f);

        Aim(ben, CopyOf(ben, anna).transform.position + new Vector3(0f, 1.2f, 0f));
        var eye = Mine(ben).Camera!.transform.position;
        Assert.InRange(eye.Y, 0.7f, 0.9f);
        Fire(f, ben);
        f.StepSeconds(0.2f);

        foreach (var w in new[] { anna, ben })
        {
            var shot = w.FindObjectsOfType<Projectile>().Single();
            Assert.Equal("LowWall", shot.target?.name);
            Assert.InRange(shot.transform.position.X, -8.5f, -7.5f); // arrived at the wall
        }
        Assert.Equal(100, Mine(anna).Health);
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.3f)]
    public void A_point_blank_chest_shot_hits_on_the_victims_own_screen(float range)
    {
        using var f = new MatchFixture();
        var (anna, ben) = (ArmedMatch(f, "anna", "ben")[0], f.Worlds[1]);
        // Anna's back to ben, so that her arms do not cover her chest.
        Place(anna, new Vector3(0f, 0f, -25f), 90f);
        Place(ben, new Vector3(-range - 0.2f, 0f, -25f), 90f);
        f.StepSeconds(0.3f);
        var chest = SoldierWorld.Zone(CopyOf(ben, anna), HitZone.Torso).position;
        Aim(ben, chest);
        Fire(f, ben);
        f.StepSeconds(0.3f);
        // Anna's own copy of the shot struck her chest: one carbine round, once.
        var mine = anna.FindObjectsOfType<Projectile>().Single();
        Assert.Equal(nameof(HitZone.Torso), mine.target?.name);
        Assert.Equal(100 - (int)WeaponTable.Get(3)!.damage, Mine(anna).Health);
    }
}
