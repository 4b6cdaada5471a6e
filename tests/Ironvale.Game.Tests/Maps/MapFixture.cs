using System.Numerics;
using MapCatalogue = Brennic.Ironvale.Maps;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Game.Tests.Maps;

/// <summary>The maps by name for theories, and a soldier-sized capsule that walks towards a target.</summary>
internal static class MapFixture
{
    public const float SoldierHeight = 1.8f;
    public const float SoldierRadius = 0.4f;

    public static IEnumerable<object[]> MapNames => new[] { "DesertLevel", "ForestLevel", "CityLevel" }.Select(n => new object[] { n });

    public static GameMap Map(string name) => MapCatalogue.Get(name) ?? throw new InvalidOperationException($"no map {name}");

    public static World Built(GameMap map, out GameObject root)
    {
        var world = new World(name: map.Name);
        root = map.Build(world);
        return world;
    }

    /// <summary>The colliders a standing soldier's capsule with its feet at <paramref name="feet"/> would overlap.</summary>
    public static IEnumerable<Collider> CapsuleOverlaps(PhysicsWorld physics, Vector3 feet)
    {
        // Spheres close together along the capsule's axis, lifted off the floor by a hair.
        for (float h = SoldierRadius + 0.03f; h <= SoldierHeight - SoldierRadius + 1e-3f; h += 0.1f)
            foreach (var c in physics.OverlapSphere(feet + new Vector3(0, h, 0), SoldierRadius))
                yield return c;
    }

    public static string Path(Collider c)
    {
        var names = new List<string>();
        for (var t = c.transform; t != null; t = t.parent) names.Add(t.gameObject.name);
        names.Reverse();
        return string.Join("/", names) + $" at {c.transform.position}";
    }
}

/// <summary>Simple-moves its capsule towards <see cref="target"/> every frame, as a bot following waypoints will.</summary>
internal sealed class WaypointWalker : Behaviour
{
    public Vector3 target;
    public float speed = 6f;

    public CharacterController controller => GetComponent<CharacterController>()!;

    public static WaypointWalker Create(World world)
    {
        world.BeginBuild();
        var go = world.CreateObject("soldier");
        var cc = go.AddComponent<CharacterController>();
        cc.height = MapFixture.SoldierHeight;
        cc.radius = MapFixture.SoldierRadius;
        cc.center = new Vector3(0, MapFixture.SoldierHeight / 2, 0);
        cc.stepOffset = 0.3f;
        var walker = go.AddComponent<WaypointWalker>();
        world.EndBuild();
        return walker;
    }

    protected override void Update()
    {
        var to = target - transform.position;
        to.Y = 0;
        float distance = to.Length();
        float dt = Time.deltaTime;
        var velocity = distance < 1e-4f || dt <= 0 ? Vector3.Zero : to / distance * MathF.Min(speed, distance / dt);
        controller.SimpleMove(velocity);
    }
}
