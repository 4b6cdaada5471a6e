/*
 * Supplies the scene pieces and helper behaviours that the physics tests share. The static
 * builders add one object with its collider to the given world and return it, or return the Walker
 * in the case of Soldier. Walker then moves its capsule on each update, and both behaviours record
 * trigger entries in lists that a test can read after stepping the world.
 */
using System.Numerics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Platform.Tests.Physics;

/// <summary>Builds small physics scenes: boxes, spheres, capsules and a walking soldier capsule.</summary>
internal static class PhysicsFixture
{
    /// <summary>
    /// The rotation is nullable because a default Quaternion is all zeros, not the identity, and
    /// the identity cannot be a constant default.
    /// </summary>
    public static GameObject Box(World world, Vector3 position, Vector3 size, int layer = 0, Quaternion? rotation = null, string tag = "Untagged", bool trigger = false)
    {
        var go = world.CreateObject("box");
        go.layer = layer;
        go.tag = tag;
        go.transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return go;
    }

    public static GameObject Sphere(World world, Vector3 position, float radius, int layer = 0)
    {
        var go = world.CreateObject("sphere");
        go.layer = layer;
        go.transform.position = position;
        go.AddComponent<SphereCollider>().radius = radius;
        return go;
    }

    /// <summary>
    /// The position is the capsule's middle, unlike Soldier, which takes the feet. Height includes
    /// the round caps: height 3 and radius 0.5 leave a straight segment of 2.
    /// </summary>
    public static GameObject Capsule(World world, Vector3 position, float radius, float height, int direction = 1)
    {
        var go = world.CreateObject("capsule");
        go.transform.position = position;
        var c = go.AddComponent<CapsuleCollider>();
        c.radius = radius;
        c.height = height;
        c.direction = direction;
        return go;
    }

    /// <summary>A 40 by 40 floor whose top is at y = 0.</summary>
    public static GameObject Floor(World world) => Box(world, new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    /// <summary>A soldier-sized capsule (1.8 tall, radius 0.4) standing with its feet at <paramref name="feet"/>.</summary>
    public static Walker Soldier(World world, Vector3 feet, Vector3 velocity = default)
    {
        // The capsule's size and the velocity are set before EndBuild, so keep further setup
        // between the two calls.
        world.BeginBuild();
        var go = world.CreateObject("soldier");
        go.tag = "Player";
        go.transform.position = feet;
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.4f;
        // The centre is half the height, which puts the capsule's bottom at the object's origin,
        // so transform.position is where the feet are. Tests that change the height must change
        // the centre to match.
        cc.center = new Vector3(0, 0.9f, 0);
        var walker = go.AddComponent<Walker>();
        walker.velocity = velocity;
        world.EndBuild();
        return walker;
    }

    /// <summary>
    /// Compares the straight-line distance between the points, not each component. A NaN in either
    /// vector fails, since the comparison is then false.
    /// </summary>
    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

/// <summary>Simple-moves its capsule every frame, as the soldier controller does.</summary>
internal sealed class Walker : Behaviour
{
    /// <summary>
    /// Read again on each update, so a test may change it between steps.
    /// </summary>
    public Vector3 velocity;
    public readonly List<Collider> triggersEntered = new();

    /// <summary>
    /// Requires a CharacterController on the same object; Soldier adds it before the Walker.
    /// </summary>
    public CharacterController controller => GetComponent<CharacterController>()!;

    protected override void Update() => controller.SimpleMove(velocity);

    protected override void OnTriggerEnter(Collider other) => triggersEntered.Add(other);
}

/// <summary>Records the colliders that enter its object's trigger.</summary>
internal sealed class TriggerProbe : Behaviour
{
    /// <summary>
    /// Each entry callback appends one item, so a collider that enters twice is listed twice.
    /// </summary>
    public readonly List<Collider> entered = new();

    protected override void OnTriggerEnter(Collider other) => entered.Add(other);
}
