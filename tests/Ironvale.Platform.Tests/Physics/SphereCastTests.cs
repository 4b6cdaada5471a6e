using System.Numerics;
using Ironvale.Platform.Engine;
using static Ironvale.Platform.Tests.Physics.PhysicsFixture;

namespace Ironvale.Platform.Tests.Physics;

using Ironvale.Platform.Physics;

public sealed class SphereCastTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();
    private PhysicsWorld physics => world.GetSystem<PhysicsWorld>();

    /// <summary>
    /// A contact happens when the centre comes within one radius of the shape. Beside the cube, the
    /// centre passes 0.3 from the edge, so it stops sqrt(0.25 - 0.09) = 0.4 before z = 9, after
    /// 8.6, with normal (0.3, 0, -0.4) / 0.5. Against the sphere the radii add up to 1.5, and an
    /// offset of 1.2 leaves sqrt(2.25 - 1.44) = 0.9, hence 10 - 0.9 = 9.1.
    /// </summary>
    public static TheoryData<string, Vector3, float, Vector3, Vector3, float> Contacts => new()
    {
        // target, sphere start, radius, expected contact point, expected normal, expected travel
        { "cube", Vector3.Zero, 0.5f, new(0, 0, 9), -Vector3.UnitZ, 8.5f },
        // Beside the face: the sphere catches the box's vertical edge at x = 1, z = 9.
        { "cube", new(1.3f, 0, 0), 0.5f, new(1, 0, 9), new(0.6f, 0, -0.8f), 8.6f },
        // Past the corner: it catches the corner (1, 1, 9).
        { "cube", new(1.3f, 1.3f, 0), 0.5f, new(1, 1, 9), Vector3.Normalize(new(0.3f, 0.3f, -MathF.Sqrt(0.25f - 0.18f))), 9f - MathF.Sqrt(0.25f - 0.18f) },
        { "sphere", Vector3.Zero, 0.5f, new(0, 0, 9), -Vector3.UnitZ, 8.5f },
        { "sphere", new(1.2f, 0, 0), 0.5f, new(0.8f, 0, 9.4f), new(0.8f, 0, -0.6f), 9.1f },
        { "capsule", new(0, 0.5f, 0), 1.5f, new(0, 0.5f, 9.5f), -Vector3.UnitZ, 8f },
        // Off to the side: the sphere's centre stops 2 (both radii) from the capsule's axis.
        { "capsule", new(1.5f, 0, 0), 1.5f, new(0.375f, 0, 10 - MathF.Sqrt(1.75f) / 4), new(0.75f, 0, -MathF.Sqrt(1.75f) / 2), 10 - MathF.Sqrt(1.75f) },
    };

    private GameObject Build(string target) => target switch
    {
        "cube" => Box(world, new Vector3(0, 0, 10), new Vector3(2, 2, 2)),
        "sphere" => Sphere(world, new Vector3(0, 0, 10), 1f),
        _ => Capsule(world, new Vector3(0, 0, 10), 0.5f, 3f),
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_sphere_reports_the_contact_on_the_struck_surface(string target, Vector3 origin, float radius, Vector3 point, Vector3 normal, float distance)
    {
        var go = Build(target);

        Assert.True(physics.SphereCast(origin, radius, Vector3.UnitZ, out var hit, 100f));

        Assert.Same(go, hit.gameObject);
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);
        Assert.Equal(distance, hit.distance, 3);
    }

    /// <summary>
    /// The capsule's nearest side is at x = 1.5 - 0.5 = 1, so a sphere moving along the z axis
    /// needs a radius of at least 1 to touch it: 1.5 does, 0.2 does not.
    /// </summary>
    [Fact]
    public void A_ray_beside_a_capsule_misses_where_a_wide_sphere_hits()
    {
        Capsule(world, new Vector3(1.5f, 0, 10), 0.5f, 1.8f);

        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 50f));
        Assert.True(physics.SphereCast(Vector3.Zero, 1.5f, Vector3.UnitZ, out _, 50f));
        Assert.False(physics.SphereCast(Vector3.Zero, 0.2f, Vector3.UnitZ, out _, 50f));
    }

    [Fact]
    public void Colliders_the_sphere_overlaps_at_its_start_are_passed_through()
    {
        // This capsule spans x = 0.1 to 0.9, so it does not contain the start point but does
        // overlap the sphere of radius 1.5. Overlap, not just a centre inside the shape, must
        // exclude it.
        Capsule(world, new Vector3(0.5f, 0, 0), 0.4f, 1.8f); // the caster's own body
        var target = Box(world, new Vector3(0, 0, 10), new Vector3(2, 2, 2));

        Assert.True(physics.SphereCast(Vector3.Zero, 1.5f, Vector3.UnitZ, out var hit, 50f));
        Assert.Same(target, hit.gameObject);
    }

    /// <summary>
    /// The face is at 9 and the radius is 1, so the sphere touches after 8, between the two limits.
    /// </summary>
    [Theory]
    [InlineData(7.9f, false)]
    [InlineData(8.1f, true)]
    public void Sphere_casts_respect_the_maximum_distance_and_layer_mask(float maxDistance, bool struck)
    {
        Box(world, new Vector3(0, 0, 10), new Vector3(2, 2, 2), layer: 4);
        // The trigger stands nearer than the target. The first cast leaves it out by mask; the
        // second selects only its layer and must still miss, because triggers are not reported by
        // default.
        Box(world, new Vector3(0, 0, 6), new Vector3(2, 2, 2), layer: 5, trigger: true);

        Assert.Equal(struck, physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, maxDistance, 1 << 4));
        Assert.False(physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out _, 100f, 1 << 5));
    }

    [Fact]
    public void OverlapSphere_lists_the_solid_colliders_within_reach()
    {
        var near = Box(world, new Vector3(0, 0, 1.4f), Vector3.One);            // face at 0.9
        var touching = Sphere(world, new Vector3(1.9f, 0, 0), 1f);               // surface at 0.9
        Box(world, new Vector3(0, 0, -2f), Vector3.One);                        // face at 1.5: out of reach
        Box(world, Vector3.Zero, new Vector3(3, 3, 3), trigger: true);          // a trigger

        var found = physics.OverlapSphere(Vector3.Zero, 1f);

        // Compared as sets, so the test does not depend on the order of the results.
        Assert.Equal(new[] { near, touching }.ToHashSet(), found.Select(c => c.gameObject).ToHashSet());
        // The third collider is the trigger box, which surrounds the centre; the box behind
        // remains out of reach.
        Assert.Equal(3, physics.OverlapSphere(Vector3.Zero, 1f, includeTriggers: true).Length);
    }
}
