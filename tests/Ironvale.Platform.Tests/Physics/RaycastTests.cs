using System.Numerics;
using Ironvale.Platform.Engine;
using static Ironvale.Platform.Tests.Physics.PhysicsFixture;

namespace Ironvale.Platform.Tests.Physics;

using Ironvale.Platform.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();
    private PhysicsWorld physics => world.GetSystem<PhysicsWorld>();

    /// <summary>
    /// The targets sit at z = 10. A ray 0.6 off the unit sphere's middle meets it sqrt(1 - 0.36) =
    /// 0.8 before the centre, at z = 9.2. The capsule ray at y = 1.3 passes 0.3 above the segment's
    /// end, so it strikes the round cap sqrt(0.25 - 0.09) = 0.4 before the axis, at 9.6, with
    /// normal (0, 0.3, -0.4) / 0.5.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, float> Shapes => new()
    {
        // shape, ray origin, ray direction, expected point, expected normal, expected distance
        { "cube", Vector3.Zero, Vector3.UnitZ, new(0, 0, 9), -Vector3.UnitZ, 9f },
        { "cube", new(-10, 0.5f, 10), Vector3.UnitX, new(-1, 0.5f, 10), -Vector3.UnitX, 9f },
        { "long box turned 90 degrees", Vector3.Zero, Vector3.UnitZ, new(0, 0, 8), -Vector3.UnitZ, 8f },
        { "box scaled twice along x", new(-10, 0, 10), Vector3.UnitX, new(-1, 0, 10), -Vector3.UnitX, 9f },
        { "sphere", Vector3.Zero, Vector3.UnitZ, new(0, 0, 9), -Vector3.UnitZ, 9f },
        { "sphere", new(0.6f, 0, 0), Vector3.UnitZ, new(0.6f, 0, 9.2f), new(0.6f, 0, -0.8f), 9.2f },
        { "capsule", new(0, 1, 0), Vector3.UnitZ, new(0, 1, 9.5f), -Vector3.UnitZ, 9.5f },
        { "capsule", new(0, 1.3f, 0), Vector3.UnitZ, new(0, 1.3f, 9.6f), new(0, 0.6f, -0.8f), 9.6f },
        { "capsule", new(0, 10, 10), -Vector3.UnitY, new(0, 1.5f, 10), Vector3.UnitY, 8.5f },
    };

    /// <summary>
    /// Keep these names in step with the Shapes rows: a name without its own case falls through to
    /// the capsule instead of failing.
    /// </summary>
    private GameObject Build(string shape)
    {
        var at = new Vector3(0, 0, 10);
        switch (shape)
        {
            case "cube": return Box(world, at, new Vector3(2, 2, 2), tag: "Wall");
            // The turn brings the 4-unit side onto world z, so the near face lies 2 before the
            // centre, at z = 8. Ignoring the rotation would give 9.5.
            case "long box turned 90 degrees": return Box(world, at, new Vector3(4, 1, 1), rotation: Rotation.Euler(0, 90, 0), tag: "Wall");
            case "box scaled twice along x":
                var go = Box(world, at, Vector3.One, tag: "Wall");
                // Scale is applied on top of the collider's size: the half width becomes 0.5 * 2 =
                // 1, which puts the struck face at x = -1.
                go.transform.localScale = new Vector3(2, 1, 1);
                return go;
            case "sphere": return Sphere(world, at, 1f);
            default: return Capsule(world, at, 0.5f, 3f); // segment from y = -1 to y = 1
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_ray_reports_point_normal_distance_and_what_it_struck(string shape, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal, float distance)
    {
        var target = Build(shape);

        // No step has run since the target was built, so a new collider must be visible to rays at
        // once.
        Assert.True(physics.Raycast(origin, dir, out var hit, 100f));

        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);
        Assert.Equal(distance, hit.distance, 3);
        Assert.Same(target, hit.gameObject);
        Assert.Same(target.transform, hit.transform);
        Assert.Equal(target.tag, hit.tag);
    }

    /// <summary>
    /// Checks that position, rotation and scale inherited from a parent reach the collider. The
    /// parent's scale of 2 doubles the box to 2 by 2 by 6, and its turn lays the long side along
    /// world x.
    /// </summary>
    [Fact]
    public void A_collider_below_a_turned_and_scaled_parent_sits_where_its_transform_says()
    {
        var parent = world.CreateObject("parent");
        parent.transform.SetPositionAndRotation(new Vector3(0, 0, 10), Rotation.Euler(0, 90, 0));
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 0);
        child.AddComponent<BoxCollider>().size = new Vector3(1, 1, 3); // 3 along the parent's z, which points along world x

        // The rays are aimed from the child's own world position, so the test compares the
        // collider with the transform and does not assume which way the turn carries the child.
        var centre = child.transform.position;
        Assert.True(physics.Raycast(new Vector3(centre.X, 0, 0), Vector3.UnitZ, out var hit));
        // Half of the doubled 1-unit side is 1, and half of the doubled 3-unit side is 3, the
        // amounts subtracted in the two distance checks.
        Assert.Equal(centre.Z - 1f, hit.distance, 3);
        Assert.True(physics.Raycast(new Vector3(centre.X - 10, 0, centre.Z), Vector3.UnitX, out hit));
        Assert.Equal(10f - 3f, hit.distance, 3);
    }

    [Fact]
    public void The_nearest_of_several_colliders_is_reported_and_RaycastAll_lists_them_by_distance()
    {
        // Created in the order far, near, middle, so a result in creation order would fail the
        // checks.
        var far = Box(world, new Vector3(0, 0, 15), Vector3.One);
        var near = Sphere(world, new Vector3(0, 0, 5), 0.5f);
        var middle = Box(world, new Vector3(0, 0, 10), Vector3.One);

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.gameObject);

        var all = physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f);
        Assert.Equal(new[] { near, middle, far }, all.Select(h => h.gameObject));
        Assert.Equal(new[] { 4.5f, 9.5f, 14.5f }, all.Select(h => MathF.Round(h.distance, 3)));
    }

    /// <summary>
    /// A layer is visible when its bit, 1 &lt;&lt; layer, is set in the mask. ~(1 &lt;&lt; 8) hides
    /// only the front box, so the ray reaches the back one, and 1 &lt;&lt; 3 names a layer that
    /// neither box is on.
    /// </summary>
    [Theory]
    [InlineData(~0, "front")]
    [InlineData(~(1 << 8), "back")]
    [InlineData(1 << 8, "front")]
    [InlineData(1 << 0, "back")]
    [InlineData(1 << 3, null)]
    public void Layer_masks_choose_which_layers_a_ray_sees(int mask, string? expected)
    {
        Box(world, new Vector3(0, 0, 5), Vector3.One, layer: 8).name = "front";
        Box(world, new Vector3(0, 0, 10), Vector3.One, layer: 0).name = "back";

        bool struck = physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, mask);

        Assert.Equal(expected != null, struck);
        if (expected != null) Assert.Equal(expected, hit.gameObject.name);
    }

    [Fact]
    public void The_default_layers_pass_through_the_layer_that_rays_ignore()
    {
        Box(world, new Vector3(0, 0, 5), Vector3.One, layer: Physics.IgnoreRaycastLayer);
        var back = Box(world, new Vector3(0, 0, 10), Vector3.One);

        // The static Physics calls name no world, so they are made inside Run of the world they
        // should query.
        world.Run(() =>
        {
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
            Assert.Same(back, hit.gameObject);
            // An explicit AllLayers mask includes the ignored layer, so the front box is struck
            // after all.
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, Physics.AllLayers));
            Assert.Equal(Physics.IgnoreRaycastLayer, hit.gameObject.layer);
        });
    }

    /// <summary>
    /// The box's near face is 9 away, so the limits 8.9 and 9.1 bracket it. Infinity must work as a
    /// limit too.
    /// </summary>
    [Theory]
    [InlineData(8.9f, false)]
    [InlineData(9.1f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void A_target_beyond_the_maximum_distance_is_missed(float maxDistance, bool struck)
    {
        Box(world, new Vector3(0, 0, 10), new Vector3(2, 2, 2));

        Assert.Equal(struck, physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance));
    }

    /// <summary>
    /// The trigger stands in front of the solid wall, so the name of the object hit shows whether
    /// the ray passed through it.
    /// </summary>
    [Theory]
    [InlineData(false, "wall")]
    [InlineData(true, "pickup")]
    public void Triggers_are_ignored_unless_asked_for(bool includeTriggers, string expected)
    {
        Box(world, new Vector3(0, 0, 5), Vector3.One, trigger: true).name = "pickup";
        Box(world, new Vector3(0, 0, 10), Vector3.One).name = "wall";

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, Physics.AllLayers, includeTriggers));
        Assert.Equal(expected, hit.gameObject.name);
    }

    [Fact]
    public void A_ray_that_starts_inside_a_collider_passes_out_of_it()
    {
        var around = Box(world, Vector3.Zero, new Vector3(4, 4, 4));
        var ahead = Sphere(world, new Vector3(0, 0, 10), 1f);
        // Both this capsule and the box enclose the ray's origin, so neither their near nor their
        // far surfaces may be reported before the sphere ahead.
        Capsule(world, Vector3.Zero, 0.5f, 2f);

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(ahead, hit.gameObject);
        Assert.NotSame(around, hit.gameObject);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("inactive")]
    [InlineData("disabled")]
    public void A_collider_that_is_gone_is_not_hit(string how)
    {
        var front = Box(world, new Vector3(0, 0, 5), Vector3.One);
        var back = Box(world, new Vector3(0, 0, 10), Vector3.One);
        world.Step(0.02f); // both settle into the broad phase

        // Nothing steps the world after this, so each way of removing the front box must take
        // effect on the very next query, although the box is already in the broad phase.
        switch (how)
        {
            case "destroyed": world.DestroyImmediate(front); break;
            case "inactive": front.SetActive(false); break;
            default: front.GetComponent<BoxCollider>()!.enabled = false; break;
        }

        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(back, hit.gameObject);
    }

    [Fact]
    public void Moving_colliders_follow_their_transform_and_still_ones_follow_after_a_sync()
    {
        var mover = Sphere(world, new Vector3(0, 0, 5), 0.5f);
        mover.GetComponent<SphereCollider>()!.moving = true;
        // Its x range of 2.5 to 3.5 keeps it clear of the ray along z until it is moved into the
        // way.
        var still = Box(world, new Vector3(3, 0, 5), Vector3.One);
        world.Step(0.02f);

        // No step or sync follows, because a collider marked as moving must be found at its
        // current transform: 8 - 0.5 = 7.5.
        mover.transform.position = new Vector3(0, 0, 8);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.distance, 3);

        still.transform.position = new Vector3(0, 0, 2);
        // A still collider needs this call, or a physics step, before queries are sure to find it
        // at its new place. Its face at 1.5 then hides the mover.
        physics.SyncTransforms();
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(still, hit.gameObject);
        Assert.Equal(1.5f, hit.distance, 3);
    }

    [Fact]
    public void A_still_collider_that_code_moves_is_followed_from_the_next_physics_step_and_becomes_moving_when_it_keeps_moving()
    {
        var door = Box(world, new Vector3(0, 0, 5), Vector3.One);
        world.Step(0.02f);
        Assert.False(door.GetComponent<BoxCollider>()!.moving);

        // After a first move the next step brings the collider up to date. A second move followed
        // by a step turns the moving flag on, and from then on a query needs no step.
        door.transform.position = new Vector3(0, 0, 8);
        world.Step(0.02f);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.distance, 3);

        door.transform.position = new Vector3(0, 0, 6);
        world.Step(0.02f);
        Assert.True(door.GetComponent<BoxCollider>()!.moving);
        door.transform.position = new Vector3(0, 0, 3);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit)); // followed at once now
        Assert.Equal(2.5f, hit.distance, 3);
    }

    [Fact]
    public void Colliders_below_a_character_capsule_move_with_it()
    {
        var soldier = Soldier(world, Vector3.Zero);
        var head = world.CreateObject("head");
        head.transform.SetParent(soldier.transform, false);
        head.transform.localPosition = new Vector3(0, 1.7f, 0);
        head.AddComponent<SphereCollider>().radius = 0.15f;
        // The head has a layer of its own so that the mask can leave out the soldier's capsule. At
        // y = 1.7 the capsule's cap reaches about 0.26 towards the ray, more than the head's 0.15,
        // and would be struck first.
        head.layer = 9;
        world.Step(0.02f);

        // The head was never marked as moving, yet it must follow its soldier without a step: 20 -
        // 0.15 = 19.85.
        soldier.transform.position = new Vector3(0, 0, 20);

        Assert.True(physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out var hit, 100f, 1 << 9));
        Assert.Same(head, hit.gameObject);
        Assert.Equal(19.85f, hit.distance, 3);

        head.transform.localPosition = new Vector3(0, 1.7f, 1); // moved on its own, the soldier stands still
        Assert.True(physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out hit, 100f, 1 << 9));
        Assert.Equal(20.85f, hit.distance, 3);
        // Half a turn swings the head from 1 in front of the soldier to 1 behind it, from z = 21
        // to z = 19, so the distance drops to 18.85.
        soldier.transform.rotation = Rotation.Euler(0, 180, 0); // and turned with its soldier
        Assert.True(physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, out hit, 100f, 1 << 9));
        Assert.Equal(18.85f, hit.distance, 3);
    }

    /// <summary>
    /// The rows are a NaN origin, a zero direction, a zero limit and a negative limit. The box lies
    /// straight ahead, so a well-formed ray would hit it, and the cast must return false without
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 10f)]
    [InlineData(0f, 0f, 10f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 1f, -5f)]
    public void Malformed_rays_hit_nothing(float originX, float dirZ, float maxDistance)
    {
        Box(world, new Vector3(0, 0, 5), Vector3.One);

        Assert.False(physics.Raycast(new Vector3(originX, 0, 0), new Vector3(0, 0, dirZ), out _, maxDistance));
    }
}
