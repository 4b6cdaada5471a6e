/*
 * Fires projectiles along the z axis at a box and follows them in physics steps of 0.02 s, which
 * at the default speed of 100 is 2 units a step. Range owns the world, places the target in its
 * constructor and launches shots with Fire; HitRecorder on the target keeps what is delivered. The
 * target has to exist before Fire, because the projectile settles what it will strike when it is
 * created. Tests then step the world and compare position, hits and visible impacts.
 */
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;
using System.Numerics;

namespace Ironvale.Game.Tests.Weapons;

public class ProjectileTests
{
    /// <summary>Records the hits delivered to its object.</summary>
    private sealed class HitRecorder : Behaviour
    {
        public readonly List<(HitData Hit, long Frame)> hits = new();
        public void Hit(HitData hit) => hits.Add((hit, gameObject.world.Clock.frameCount));
    }

    private sealed class Range : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world and its impact template
        /// are ready when the target is created.
        /// </summary>
        public readonly World world = new(content: Content());
        public readonly HitRecorder target;

        private static GameContent Content()
        {
            var c = new GameContent();
            c.RegisterTemplate("impact", go => go.AddComponent<MeshRenderer>());
            return c;
        }

        /// <summary>A 1-unit box whose near face is <paramref name="distance"/> units down the z axis.</summary>
        public Range(float distance, string tag = "Untagged")
        {
            target = world.Run(() =>
            {
                var go = new GameObject("target") { tag = tag };
                // The box is centred on its position, so half its depth is added: a distance of 5
                // puts the centre at 5.5 and the near face at 5.
                go.transform.position = new Vector3(0, 0, distance + 0.5f);
                go.AddComponent<BoxCollider>();
                return go.AddComponent<HitRecorder>();
            });
        }

        /// <summary>
        /// The values are set before Init is sent, all within one Run call. The reach has to be in
        /// place by the time the path is examined, since hitData and targetDistance can be read as
        /// soon as this returns.
        /// </summary>
        public Projectile Fire(float speed = 100f, float damage = 30f, float damageMP = 1f, float maxDistance = 500f, List<string>? ignoreTags = null)
            => world.Run(() =>
            {
                var go = new GameObject("bullet");
                var p = go.AddComponent<Projectile>();
                p.speed = speed;
                p.damage = damage;
                p.team = 2;
                p.maxDistance = maxDistance;
                p.impactEffect = world.Content.LoadTemplate("impact");
                // A null argument leaves the component's own list in place.
                if (ignoreTags != null) p.impactEffectIgnoreTags = ignoreTags;
                go.SendMessage("Init", new InitData(4, "shot-1", damageMP));
                return p;
            });

        /// <summary>
        /// Finds effects by the template's name among the objects now in the world, so read it soon
        /// after the strike.
        /// </summary>
        public int Impacts => world.Objects.Count(o => o.name == "impact");

        public void Dispose() => world.Dispose();
    }

    [Fact]
    public void A_projectile_flies_its_speed_per_physics_step_and_hits_in_the_step_that_reaches_the_target()
    {
        using var r = new Range(5f);
        var p = r.Fire(speed: 100f);
        Assert.Equal(5f, p.targetDistance, 4);
        r.world.Step(0.02f);
        Assert.Equal(2f, p.transform.position.Z, 4);
        r.world.Step(0.02f);
        Assert.Equal(4f, p.transform.position.Z, 4);
        Assert.Empty(r.target.hits);
        r.world.Step(0.02f);
        // A full third step would end at 6; the projectile stops at the surface at 5 instead.
        Assert.Equal(5f, p.transform.position.Z, 4);
        var (hit, _) = Assert.Single(r.target.hits);
        Assert.True(p.impacted);
        Assert.Equal(new Vector3(0, 0, 5), hit.hitPosition);
        Assert.Equal(-Vector3.UnitZ, hit.hitNormal);
        Assert.Equal((2, 4, "shot-1"), (hit.team, hit.playerID, hit.damageID));
        Assert.Equal(1, r.Impacts);
        // 51 steps are 1.02 s, just past the second for which a spent projectile remains.
        r.world.Step(0.02f, 51);
        Assert.True(p.gameObject.IsDestroyed);
    }

    [Theory]
    [InlineData(30f, 1.5f, 45f)]
    [InlineData(30f, 1.0f, 30f)]
    public void The_hit_carries_the_projectile_damage_times_the_weapon_multiplier(float damage, float mp, float delivered)
    {
        using var r = new Range(3f);
        r.Fire(damage: damage, damageMP: mp);
        r.world.Step(0.02f, 3);
        // The target at 3 units is reached in the second step, so three steps are enough.
        Assert.Equal(delivered, Assert.Single(r.target.hits).Hit.damage);
    }

    [Fact]
    public void A_target_beyond_reach_is_not_struck_and_the_projectile_stays_at_the_muzzle_for_a_second()
    {
        using var r = new Range(20f);
        var p = r.Fire(maxDistance: 10f);
        Assert.Null(p.hitData);
        r.world.Step(0.02f);
        // The flag means that the flight is over, not that something was struck: hitData is null
        // here and it is still set.
        Assert.True(p.impacted);
        Assert.Equal(Vector3.Zero, p.transform.position);
        // By now 31 steps, or 0.62 s, have passed and the object remains; 25 more bring it to 1.12
        // s and it is gone.
        r.world.Step(0.02f, 30);
        Assert.False(p.gameObject.IsDestroyed);
        r.world.Step(0.02f, 25);
        Assert.True(p.gameObject.IsDestroyed);
        Assert.Empty(r.target.hits);
        Assert.Equal(0, r.Impacts);
    }

    [Fact]
    public void A_struck_object_with_an_ignored_tag_is_hit_but_shows_no_impact()
    {
        using var r = new Range(2f, tag: "Player");
        r.Fire(ignoreTags: new List<string> { "Player" });
        r.world.Step(0.02f, 2);
        Assert.Single(r.target.hits);
        Assert.Equal(0, r.Impacts);
    }

    [Fact]
    public void A_target_destroyed_during_the_flight_receives_nothing()
    {
        using var r = new Range(8f);
        r.Fire();
        r.world.Step(0.02f);
        // The projectile is at 2 of 8 units here. The five steps that follow would cover 10 more,
        // so it has time to arrive where the target was.
        r.world.DestroyImmediate(r.target.gameObject);
        r.world.Step(0.02f, 5);
        Assert.Empty(r.target.hits);
        Assert.Equal(0, r.Impacts);
    }

    [Fact]
    public void Where_the_hit_lands_is_decided_when_the_projectile_is_created()
    {
        using var r = new Range(6f);
        r.Fire();
        r.world.Run(() =>
        {
            var wall = new GameObject("late wall");
            // The wall's near face is at 2.5, squarely in the path to 6. A path checked again in
            // flight would stop there and the recorder would get nothing.
            wall.transform.position = new Vector3(0, 0, 3f);
            wall.AddComponent<BoxCollider>();
        });
        r.world.Step(0.02f, 4);
        Assert.Single(r.target.hits);
    }
}
