using System.Numerics;
using Ironvale.Platform.Engine;
using static Ironvale.Platform.Tests.Physics.PhysicsFixture;

namespace Ironvale.Platform.Tests.Physics;

using Ironvale.Platform.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly World world = new();

    public void Dispose() => world.Dispose();

    public TriggerTests() => Floor(world);

    private TriggerProbe Pickup(Vector3 at, string tag)
    {
        var go = Box(world, at, new Vector3(1, 1, 1), tag: tag, trigger: true);
        return go.AddComponent<TriggerProbe>();
    }

    [Fact]
    public void A_trigger_entered_once_fires_once_on_both_objects()
    {
        var ammo = Pickup(new Vector3(0, 0.5f, 3), "Ammo");
        var soldier = Soldier(world, Vector3.Zero, new Vector3(0, 0, 3));

        // Fifty steps of 0.02 s make one second, so at 3 units a second the soldier covers about 3
        // units.
        world.Step(0.02f, 50); // walks in after about 0.7 s, ends inside the pickup
        soldier.velocity = Vector3.Zero;
        // A further second spent standing inside would add entries if staying counted as entering.
        world.Step(0.02f, 50);

        var entered = Assert.Single(soldier.triggersEntered);
        Assert.Equal("Ammo", entered.tag);
        Assert.Same(soldier.controller, Assert.Single(ammo.entered));
    }

    [Fact]
    public void Leaving_and_coming_back_is_a_new_entry()
    {
        Pickup(new Vector3(0, 0.5f, 0), "Health");
        var soldier = Soldier(world, Vector3.Zero);

        world.Step(0.02f, 5);
        soldier.transform.position = new Vector3(5, 0, 0);
        // These steps let the physics see the soldier outside; without them the two moves would
        // cancel out unnoticed.
        world.Step(0.02f, 5);
        soldier.transform.position = Vector3.Zero;
        world.Step(0.02f, 5);

        Assert.Equal(2, soldier.triggersEntered.Count);
    }

    [Fact]
    public void Still_colliders_and_rays_do_not_set_triggers_off()
    {
        var probe = Pickup(new Vector3(0, 0.5f, 0), "Ammo");
        Box(world, new Vector3(0, 0.5f, 0.4f), new Vector3(0.5f, 0.5f, 0.5f)); // a crate inside the pickup
        var physics = world.GetSystem<PhysicsWorld>();

        world.Step(0.02f, 5);
        // The ray includes triggers and is long enough to cross the pickup, so it shows that being
        // found by a query is not an entry.
        physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out _, 10f, Physics.AllLayers, includeTriggers: true);
        world.Step(0.02f, 5);

        Assert.Empty(probe.entered);
    }

    [Fact]
    public void A_trigger_is_entered_only_during_physics_steps_and_once_per_entry_even_with_several_per_frame()
    {
        Pickup(new Vector3(0, 0.5f, 0), "Ammo");
        var soldier = Soldier(world, Vector3.Zero);

        world.Step(0.01f); // no physics step yet
        Assert.Empty(soldier.triggersEntered);
        world.Step(0.2f); // ten physics steps
        Assert.Single(soldier.triggersEntered);
    }
}
