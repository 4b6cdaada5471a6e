using System.Numerics;
using Ironvale.Platform.Engine;
using static Ironvale.Platform.Tests.Physics.PhysicsFixture;

namespace Ironvale.Platform.Tests.Physics;

using Ironvale.Platform.Physics;

public sealed class CharacterControllerTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    public CharacterControllerTests() => Floor(world);

    [Fact]
    public void Walking_into_a_wall_stops_at_the_wall()
    {
        Box(world, new Vector3(0, 1.5f, 3), new Vector3(10, 3, 1)); // face at z = 2.5
        var soldier = Soldier(world, Vector3.Zero, new Vector3(0, 0, 5));

        // 100 steps of 0.02 s would carry the soldier 10 units, so only the wall can hold it at
        // 2.5 - 0.4 = 2.1, the face less the capsule's radius.
        world.Step(Step, 100);

        var p = soldier.transform.position;
        Assert.Equal(2.1f, p.Z, 0.01f);
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.True(soldier.controller.isGrounded);
        Assert.True((soldier.controller.collisionFlags & CollisionFlags.Sides) != 0);
    }

    [Fact]
    public void Walking_at_a_slant_into_a_wall_slides_along_it()
    {
        Box(world, new Vector3(0, 1.5f, 3), new Vector3(30, 3, 1));
        var soldier = Soldier(world, Vector3.Zero, new Vector3(3, 0, 3));

        world.Step(Step, 100); // 2 s: 6 units of sideways motion, most of it along the wall

        var p = soldier.transform.position;
        Assert.Equal(2.1f, p.Z, 0.01f);
        // Sideways speed must survive the contact: 3 units a second for 2 s gives x = 6, and the
        // lower bound allows a loss of just 0.1.
        Assert.InRange(p.X, 5.9f, 6.01f);
    }

    /// <summary>
    /// In 75 steps the soldier could walk 4.5 units. On the 0.25 ledge it gets there and stands at
    /// y = 0.25; the 0.6 ledge stops it at 2 - 0.4 = 1.6, still on the floor.
    /// </summary>
    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    public void A_small_ledge_is_walked_up_and_a_high_one_is_not(float ledge, bool climbs)
    {
        Box(world, new Vector3(0, ledge / 2, 4), new Vector3(10, ledge, 4)); // from z = 2 to z = 6
        var soldier = Soldier(world, Vector3.Zero, new Vector3(0, 0, 3));

        world.Step(Step, 75);

        var p = soldier.transform.position;
        if (climbs)
        {
            Assert.Equal(ledge, p.Y, 0.01f);
            Assert.InRange(p.Z, 4f, 5f);
        }
        else
        {
            Assert.Equal(0f, p.Y, 0.01f);
            Assert.Equal(1.6f, p.Z, 0.01f);
        }
        Assert.True(soldier.controller.isGrounded);
    }

    [Fact]
    public void A_capsule_in_the_air_falls_and_lands()
    {
        var soldier = Soldier(world, new Vector3(0, 2, 0));

        world.Step(Step);
        Assert.False(soldier.controller.isGrounded);
        // These 11 steps cover 0.22 s, well short of the landing, so the capsule must be below its
        // start but still in the air.
        world.Step(Step, 10);
        Assert.False(soldier.controller.isGrounded);
        Assert.InRange(soldier.transform.position.Y, 0.1f, 1.99f);

        world.Step(Step, 50); // a 2 m fall takes about 0.64 s

        Assert.True(soldier.controller.isGrounded);
        Assert.Equal(0f, soldier.transform.position.Y, 0.01f);
        Assert.True(soldier.controller.SimpleMove(Vector3.Zero) || soldier.controller.isGrounded);
    }

    [Theory]
    [InlineData(0.75f)]
    [InlineData(0.5f)]
    public void Changing_height_and_centre_keeps_the_feet_on_the_floor(float factor)
    {
        var soldier = Soldier(world, Vector3.Zero);
        var cc = soldier.controller;
        var physics = world.GetSystem<PhysicsWorld>();
        world.Step(Step, 10);

        // Height and centre change together with no step between them. With factor 0.75 the height
        // is 1.35 and the centre 0.675, so the bottom stays at 0.675 - 1.35 / 2 = 0. Changing only
        // one would sink or lift the feet.
        cc.height = 1.8f * factor;
        cc.center = new Vector3(0, 0.9f * factor, 0);
        world.Step(Step, 10);

        Assert.True(cc.isGrounded);
        Assert.Equal(0f, soldier.transform.position.Y, 0.01f);
        // The downward ray shows that queries see the new height too: it must strike the capsule's
        // top at 1.35 or 0.9.
        Assert.True(physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(cc, hit.collider);
        Assert.Equal(1.8f * factor, hit.point.Y, 0.01f);

        cc.height = 1.8f;
        cc.center = new Vector3(0, 0.9f, 0);
        world.Step(Step, 10);

        Assert.True(cc.isGrounded);
        Assert.Equal(0f, soldier.transform.position.Y, 0.01f);
    }

    [Fact]
    public void Another_soldier_is_solid_and_the_soldiers_own_hit_zones_are_not()
    {
        Soldier(world, new Vector3(0, 0, 3));
        var soldier = Soldier(world, Vector3.Zero, new Vector3(0, 0, 4));
        var zone = world.CreateObject("chest");
        zone.transform.SetParent(soldier.transform, false);
        zone.transform.localPosition = new Vector3(0, 1.2f, 0.2f);
        // The box's front corners lie 0.5 from the capsule's axis (0.3 across, 0.4 ahead), outside
        // its 0.4 radius, so the soldier would run into its own zone if that counted as an
        // obstacle.
        zone.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.6f, 0.4f);

        world.Step(Step, 50);

        // Two radii of 0.4 keep the soldiers 0.8 apart, hence 3 - 0.8 = 2.2.
        Assert.Equal(2.2f, soldier.transform.position.Z, 0.01f);
        Assert.Equal(0f, soldier.transform.position.Y, 0.01f);
    }

    /// <summary>
    /// At speed 30 a frame covers 0.6 units, twelve times the wall's thickness of 0.05, so checking
    /// only the end position of a move could miss the wall.
    /// </summary>
    [Theory]
    [InlineData(8f, 0.02f)]
    [InlineData(30f, 0.02f)]
    [InlineData(8f, 1f / 3f)] // one long frame moves the capsule 2.7 units in one call
    public void A_thin_wall_is_never_passed_through(float speed, float frameTime)
    {
        Box(world, new Vector3(0, 1.5f, 3), new Vector3(10, 3, 0.05f));
        var soldier = Soldier(world, Vector3.Zero, new Vector3(0, 0, speed));

        for (int i = 0; i < 30; i++) world.Step(frameTime);

        Assert.Equal(3f - 0.025f - 0.4f, soldier.transform.position.Z, 0.01f);
    }

    [Fact]
    public void Move_reports_what_the_capsule_touched_and_ignores_gravity()
    {
        Box(world, new Vector3(0, 2.5f, 0), new Vector3(4, 1, 4)); // ceiling from y = 2 up
        var soldier = Soldier(world, new Vector3(0, 0.05f, 0));
        var cc = soldier.controller;

        // The capsule's top starts at 0.05 + 1.8 = 1.85, which leaves 0.15 below the ceiling, so a
        // move of 1 ends with the feet at 0.2.
        var up = cc.Move(new Vector3(0, 1, 0));
        Assert.Equal(CollisionFlags.Above, up);
        Assert.Equal(0.2f, soldier.transform.position.Y, 0.01f);

        var down = cc.Move(new Vector3(0, -1, 0));
        Assert.Equal(CollisionFlags.Below, down);
        Assert.True(cc.isGrounded);
        Assert.Equal(0f, soldier.transform.position.Y, 0.01f);
    }
}
