using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using System.Numerics;

namespace Ironvale.Game.Tests.Soldier;

/// <summary>
/// Shots through the real path (fire button, weapon, projectile, hit zone) at soldiers in every stance and at
/// every range from point-blank out, and the zones themselves following the body as it changes stance.
/// </summary>
public class CombatStanceTests
{
    public static readonly BodyStance[] StanceList = { BodyStance.Standing, BodyStance.Crouching, BodyStance.Prone };

    private static readonly float[] Ranges = { 0.5f, 1.0f, 1.3f, 2.0f };

    public static TheoryData<int, int> StanceAndWeapon()
    {
        var data = new TheoryData<int, int>();
        for (int stance = 0; stance < StanceList.Length; stance++)
            foreach (int weapon in new[] { 1, 3, 4, 5 }) // pistol, carbine, automatic rifle, shotgun
                data.Add(stance, weapon);
        return data;
    }

    /// <summary>The zone struck by the centre line of the shot fired in the last frames (the shotgun's middle pellet).</summary>
    private static GameObject? Struck(SoldierWorld s, Vector3 aimedFrom, Vector3 aimedAt)
    {
        var aim = Vector3.Normalize(aimedAt - aimedFrom);
        Projectile? best = null;
        float bestDot = -2f;
        foreach (var p in s.world.FindObjectsOfType<Projectile>())
        {
            if (!p.inited || p.hitData == null) continue;
            float d = Vector3.Dot(Vector3.Normalize(p.hitData.hitPosition - aimedFrom), aim);
            if (d > bestDot) { bestDot = d; best = p; }
        }
        return best?.target;
    }

    [Theory]
    [MemberData(nameof(StanceAndWeapon))]
    public void Head_and_chest_shots_land_where_the_crosshair_points_from_half_a_metre_out(int stanceIndex, int weaponID)
    {
        var stance = StanceList[stanceIndex];
        var stats = WeaponTable.Get(weaponID)!;
        // The magazine upgrade holds all eight shots of a case, even the shotgun's.
        using var s = new SoldierWorld(primary: weaponID, upgrades: "0001");
        var shooter = s.SpawnReady(new Vector3(0, 0, -5));
        // The shooter takes the stance of the target, as a soldier fighting a crouched or prone enemy would.
        if (stance.Crouch > 0.5f) s.Press(h => h.BtnCrouch());
        if (stance.Lie > 0.5f) s.Press(h => h.BtnProne());
        // Turned so that nothing of its own covers the aimed zones: back to the shooter, or side-on lying down
        // (facing it, the rifle and the forearm holding it cover the chest, and a prone soldier's head the torso).
        var target = s.Remote(new Vector3(0, 0, 10), stance.Lie > 0.5f ? 90f : 0f, stance);
        s.Step((int)(BodyStance.ChangeTime / SoldierWorld.Dt) + 3, SoldierWorld.Dt);
        Assert.Equal(stance, target.bodyPose!.Stance);

        foreach (float range in Ranges)
            foreach (var zone in new[] { HitZone.Head, HitZone.Torso })
            {
                var aimed = SoldierWorld.Zone(target, zone).position;
                // Stand the shooter so that its eye is `range` from the zone along the ground.
                float eyeAhead = shooter.Camera!.transform.position.Z - shooter.transform.position.Z;
                s.world.Run(() => shooter.transform.position = new Vector3(0, 0, aimed.Z - range - eyeAhead));
                s.world.Run(() => shooter.transform.rotation = Quaternion.Identity);
                s.Step();
                s.StepUntil(() => shooter.CurrentWeapon!.IsReady && shooter.CurrentWeapon is AnimatedWeapon { fireTimer: var t } && t <= s.Time, "ready to fire");
                s.AimAt(shooter, aimed);
                var eye = shooter.Camera.transform.position;
                foreach (var p in s.world.FindObjectsOfType<Projectile>()) s.world.Run(() => Destroy(p.gameObject));
                int before = shooter.CurrentWeapon!.Magazine;
                s.HoldFire();
                s.Step();
                s.ReleaseFire();
                s.Step();
                Assert.Equal(before - 1, shooter.CurrentWeapon.Magazine);
                var struck = Struck(s, eye, aimed);
                Assert.True(struck == SoldierWorld.Zone(target, zone).gameObject,
                    $"{stats.name} at the {zone} of a {Name(stance)} soldier from {range} m struck {struck?.name ?? "nothing"}");
            }
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(1.5f)]
    [InlineData(0.6f)]
    public void A_shot_into_the_air_over_a_lying_soldier_strikes_nothing_of_him(float overRoot)
    {
        using var s = new SoldierWorld(primary: 3);
        var shooter = s.SpawnReady(new Vector3(0, 0, 0));
        var target = s.Remote(new Vector3(0, 0, 6), 90f, BodyStance.Prone);
        s.Step((int)(BodyStance.ChangeTime / SoldierWorld.Dt) + 3);
        s.AimAt(shooter, target.transform.position + new Vector3(0f, overRoot, 0f));
        s.HoldFire();
        s.Step();
        s.ReleaseFire();
        s.Step();
        var shot = s.world.FindObjectsOfType<Projectile>().Single();
        Assert.True(shot.target == null || !shot.target.transform.IsChildOf(target.transform), $"struck {shot.target?.name}");
    }

    [Fact]
    public void The_zones_go_down_with_the_body_on_the_owners_client_and_on_the_others()
    {
        using var f = new Match.MatchFixture();
        var worlds = RealSoldiers.ArmedMatch(f, "anna", "ben");
        var (anna, ben) = (worlds[0], worlds[1]);
        f.StepSeconds(0.3f);
        var own = RealSoldiers.Mine(anna);
        var copy = RealSoldiers.CopyOf(ben, anna);
        float Head(PlayerController pc) => SoldierWorld.Zone(pc, HitZone.Head).position.Y - pc.transform.position.Y;
        float standing = Head(own);
        Assert.Equal(standing, Head(copy), 2);

        anna.Run(() => Match.MatchFixture.Manager(anna).PlayerHUD!.BtnProne());
        var heights = new List<(float Own, float Copy)>();
        for (int i = 0; i < 40; i++)
        {
            f.Step();
            heights.Add((Head(own), Head(copy)));
        }
        // Down step by step on both clients (the copy a few frames behind), never a jump from top to bottom.
        foreach (var pick in new Func<(float Own, float Copy), float>[] { h => h.Own, h => h.Copy })
        {
            var seq = heights.Select(pick).ToList();
            Assert.Contains(seq, h => h < standing - 0.3f && h > 0.6f);
            for (int i = 1; i < seq.Count; i++) Assert.True(seq[i] <= seq[i - 1] + 1e-4f && seq[i - 1] - seq[i] < 0.35f, $"head {seq[i - 1]} then {seq[i]}");
            Assert.InRange(seq[^1], 0.1f, 0.5f);
        }
        // Lying down, no zone of the soldier is left up in the air, on either client.
        foreach (var pc in new[] { own, copy })
            Assert.All(pc.bodyPose!.zones, z => Assert.InRange(z.transform.position.Y - pc.transform.position.Y, -0.05f, 0.6f));
    }

    private static string Name(BodyStance stance) => stance.Lie > 0.5f ? "prone" : stance.Crouch > 0.5f ? "crouched" : "standing";

    private static void Destroy(GameObject go) => EngineObject.Destroy(go);
}
