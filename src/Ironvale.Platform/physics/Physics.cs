using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>Physics queries for game code, acting on the world being stepped.</summary>
public static class Physics
{
    /// <summary>Objects on this layer are passed through by rays cast against the default layers.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>
    /// Objects on this layer stop sight and nothing else: foliage, canvas and such, which hide what is behind
    /// them but are walked and shot through. Bodies, overlap tests and rays cast against the default layers
    /// pass through it; a ray meets it only when its mask names it (a sight test).
    /// </summary>
    public const int SightLayer = 3;

    /// <summary>Every layer except <see cref="IgnoreRaycastLayer"/> and <see cref="SightLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~((1 << IgnoreRaycastLayer) | (1 << SightLayer));

    /// <summary>What bodies collide with and overlap tests find by default: every layer but <see cref="SightLayer"/>.</summary>
    public const int SolidLayers = ~(1 << SightLayer);

    /// <summary>
    /// All 32 bits are set, so the test mask &amp; (1 &lt;&lt; layer) passes for any layer.
    /// </summary>
    public const int AllLayers = ~0;

    public static PhysicsWorld current => World.RequireCurrent().GetSystem<PhysicsWorld>();

    /// <summary>
    /// Held per world: setting it leaves other worlds as they were.
    /// </summary>
    public static Vector3 gravity
    {
        get => current.gravity;
        set => current.gravity = value;
    }

    /// <summary>
    /// The direction need not be unit length, since it is normalised first: (0, 0, 2) with
    /// maxDistance 5 reaches 5 units, not 10. A zero or non-finite direction, or a maxDistance that
    /// is not above 0, returns false with a default hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Still searches for the nearest hit and then drops it, so it costs as much as the overload
    /// that returns it.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.Raycast(ray, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.Raycast(ray, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Hits do not shorten the search, unlike in Raycast, so everything up to maxDistance is
    /// tested. A miss or an invalid ray gives an empty array.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// A negative or non-finite radius returns false.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, bool includeTriggers = false)
        => current.SphereCast(ray, radius, out hit, maxDistance, layerMask, includeTriggers);

    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = SolidLayers, bool includeTriggers = false)
        => current.OverlapSphere(position, radius, layerMask, includeTriggers);

    /// <summary>
    /// Rebuilds the whole tree of still colliders, so call it once after a batch of moves. Poses
    /// are remembered here, so such moves do not count towards turning a collider into a moving
    /// one.
    /// </summary>
    public static void SyncTransforms() => current.SyncTransforms();
}
