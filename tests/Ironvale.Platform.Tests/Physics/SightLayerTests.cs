using System.Numerics;
using Ironvale.Platform.Engine;
using static Ironvale.Platform.Tests.Physics.PhysicsFixture;

namespace Ironvale.Platform.Tests.Physics;

using Ironvale.Platform.Physics;

/// <summary>A bush on the sight layer hides what is behind it and stops nothing else.</summary>
public sealed class SightLayerTests : IDisposable
{
    private readonly World world = new();
    private readonly GameObject bush;

    public SightLayerTests()
    {
        Floor(world);
        bush = Box(world, new Vector3(0, 1, 3), new Vector3(4, 2, 1), layer: Physics.SightLayer);
    }

    public void Dispose() => world.Dispose();

    private PhysicsWorld physics => world.GetSystem<PhysicsWorld>();

    [Fact]
    public void Only_a_ray_that_names_the_sight_layer_meets_it()
    {
        world.Step(0.02f);
        var eye = new Vector3(0, 1, 0);
        Assert.False(physics.Raycast(eye, Vector3.UnitZ, out _, 10f));
        Assert.False(physics.Raycast(eye, Vector3.UnitZ, out _, 10f, ~(1 << Physics.IgnoreRaycastLayer) & Physics.SolidLayers));
        Assert.Empty(physics.RaycastAll(eye, Vector3.UnitZ, 10f));
        Assert.True(physics.Raycast(eye, Vector3.UnitZ, out var hit, 10f, 1 << Physics.SightLayer));
        Assert.Same(bush, hit.collider.gameObject);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Empty(physics.OverlapSphere(new Vector3(0, 1, 3), 0.5f));
    }

    [Fact]
    public void A_soldier_walks_through_it_even_with_a_mask_of_all_layers()
    {
        var soldier = Soldier(world, Vector3.Zero, new Vector3(0, 0, 5));
        soldier.controller.collisionMask = Physics.AllLayers;
        world.Step(0.02f, 100);
        Assert.True(soldier.transform.position.Z > 9f, $"stopped at {soldier.transform.position}");
    }
}
