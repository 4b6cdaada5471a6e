/*
 * Checks the physics queries on random scenes of 600 boxes, spheres and capsules. Map builds a
 * scene from a seed and Rays supplies 400 random rays. The ray test works out its expected hit by
 * asking each collider directly, while the sphere test runs the same cast in two worlds that
 * differ only in their colliders' moving flag.
 */
using System.Numerics;
using Ironvale.Platform.Engine;
namespace Ironvale.Platform.Tests.Physics;

using Ironvale.Platform.Physics;

/// <summary>The tree must find exactly what a test of every collider finds.</summary>
public class BroadPhaseTests
{
    /// <summary>
    /// The random draws come in the same order whatever the moving flag is, so one seed gives two
    /// worlds with identical crates. Adding or reordering a draw changes each scene, and with it
    /// the number of hits the ray test counts.
    /// </summary>
    private static World Map(int seed, bool moving)
    {
        var world = new World();
        var random = new Random(seed);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (int i = 0; i < 600; i++)
        {
            var go = world.CreateObject("crate" + i);
            // Layers cycle by four and shapes by three, so each shape occurs on each of the layers
            // 0 to 3.
            go.layer = i % 4;
            go.transform.SetPositionAndRotation(new Vector3(R(-60, 60), R(0, 6), R(-60, 60)), Rotation.Euler(R(0, 40), R(0, 360), 0));
            Collider c;
            switch (i % 3)
            {
                case 0: var box = go.AddComponent<BoxCollider>(); box.size = new Vector3(R(0.3f, 6), R(0.3f, 4), R(0.3f, 6)); c = box; break;
                case 1: var sphere = go.AddComponent<SphereCollider>(); sphere.radius = R(0.2f, 2); c = sphere; break;
                default: var cap = go.AddComponent<CapsuleCollider>(); cap.radius = R(0.2f, 1); cap.height = R(0.5f, 4); c = cap; break;
            }
            c.moving = moving;
        }
        // One step lets the new colliders settle into the broad phase before a test queries it.
        world.Step(0.02f);
        return world;
    }

    private static IEnumerable<Ray> Rays(int seed)
    {
        var random = new Random(seed);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (int i = 0; i < 400; i++)
            yield return new Ray(new Vector3(R(-70, 70), R(0.5f, 8), R(-70, 70)), new Vector3(R(-1, 1), R(-0.3f, 0.3f), R(-1, 1)));
    }

    [Fact]
    public void Ray_casts_through_the_tree_match_a_test_of_every_collider()
    {
        var world = Map(1, moving: false);
        var physics = world.GetSystem<PhysicsWorld>();
        var colliders = world.FindObjectsOfType<Collider>();
        int hits = 0;
        foreach (var ray in Rays(2))
        {
            // Rays that start at positive x see all layers. The others use 0b1011, whose clear bit
            // 2 hides layer 2, so the masking is compared as well.
            int mask = ray.origin.X > 0 ? Physics.AllLayers : 0b1011;
            float best = float.PositiveInfinity;
            Collider? expected = null;
            foreach (var c in colliders)
            {
                if ((mask & (1 << c.gameObject.layer)) == 0) continue;
                if (c.Raycast(ray, out var h, 80f) && h.distance < best) { best = h.distance; expected = c; }
            }

            bool struck = physics.Raycast(ray, out var hit, 80f, mask);

            Assert.Equal(expected != null, struck);
            if (struck)
            {
                hits++;
                Assert.Same(expected, hit.collider);
                Assert.Equal(best, hit.distance, 3);
            }
        }
        Assert.InRange(hits, 100, 399); // the scene is neither empty nor a solid wall
    }

    [Fact]
    public void Sphere_casts_through_the_tree_match_the_same_scene_tested_collider_by_collider()
    {
        var tree = Map(3, moving: false).GetSystem<PhysicsWorld>();
        var list = Map(3, moving: true).GetSystem<PhysicsWorld>();
        foreach (var ray in Rays(4))
        {
            bool a = tree.SphereCast(ray, 0.7f, out var ha, 60f, Physics.AllLayers);
            bool b = list.SphereCast(ray, 0.7f, out var hb, 60f, Physics.AllLayers);

            Assert.Equal(b, a);
            if (a)
            {
                // The two hits belong to different worlds, so the crates are matched by name and
                // not by reference.
                Assert.Equal(hb.gameObject.name, ha.gameObject.name);
                Assert.Equal(hb.distance, ha.distance, 3);
            }
        }
    }
}
