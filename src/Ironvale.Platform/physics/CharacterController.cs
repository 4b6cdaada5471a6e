using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Platform.Physics;

/// <summary>
/// An upright capsule that moves its object with collisions: it slides along walls and floors,
/// climbs ledges up to <see cref="stepOffset"/>, and reports whether it stands on something.
/// Other capsules are solid to it; colliders in its own hierarchy (a soldier's hit zones) are not.
/// <para>
/// A move is cut into steps no longer than a quarter of the radius, and each step is pushed back out
/// of whatever it entered, so no speed a soldier reaches carries the capsule through a wall.
/// A move that runs sideways goes in three passes: up by the step height, across, and down again.
/// </para>
/// </summary>
public sealed class CharacterController : Collider
{
    private const int MaxSubsteps = 512;
    private float heightValue = 2f;
    private float radiusValue = 0.5f;
    private Vector3 centerValue;
    private float fallSpeed;

    /// <summary>Height end to end. The capsule's bottom sits at centre.y − height / 2 above the object.</summary>
    public float height
    {
        get => heightValue;
        set { heightValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    public float radius
    {
        get => radiusValue;
        set { radiusValue = MathF.Max(0f, value); ShapeChanged(); }
    }

    /// <summary>The capsule's centre relative to the object.</summary>
    public Vector3 center
    {
        get => centerValue;
        set { centerValue = value; ShapeChanged(); }
    }

    /// <summary>The highest ledge the capsule walks up without jumping.</summary>
    public float stepOffset { get; set; } = 0.3f;

    /// <summary>Surfaces within this distance of the capsule, in the direction of a move, count as touched.</summary>
    public float skinWidth { get; set; } = 0.08f;

    /// <summary>Steepest surface, in degrees, that counts as ground.</summary>
    public float slopeLimit { get; set; } = 45f;

    /// <summary>Layers the capsule collides with; the sight layer is never among them.</summary>
    public int collisionMask { get; set; } = Physics.SolidLayers;

    /// <summary>Whether the last move ended touching ground below.</summary>
    public bool isGrounded { get; private set; }

    public CollisionFlags collisionFlags { get; private set; }

    /// <summary>The object's displacement during the last move, per second of game time.</summary>
    public Vector3 velocity { get; private set; }

    internal override bool WantsMoverList => true;

    internal override bool Enters => true;

    internal override void RefreshShape()
    {
        Geometry(transform.position, out var a, out var b, out float r, out _);
        shape = WorldShape.Capsule(a, b, r);
    }

    /// <summary>Capsule end points and radius with the object at <paramref name="root"/>.</summary>
    private void Geometry(Vector3 root, out Vector3 a, out Vector3 b, out float r, out Vector3 offset)
    {
        var t = transform;
        var s = Vector3.Abs(t.lossyScale);
        offset = Vector3.Transform(centerValue * t.lossyScale, t.rotation);
        r = radiusValue * MathF.Max(s.X, s.Z);
        float half = MathF.Max(0f, heightValue * s.Y * 0.5f - r);
        var c = root + offset;
        a = c - new Vector3(0f, half, 0f);
        b = c + new Vector3(0f, half, 0f);
    }

    /// <summary>
    /// Moves at <paramref name="speed"/> units per second for this frame. The vertical part is ignored;
    /// gravity pulls the capsule down while it does not stand on anything. Returns <see cref="isGrounded"/>.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        if (!IsQueryable || !float.IsFinite(speed.X + speed.Z)) return isGrounded;
        var world = gameObject.world;
        float dt = world.Clock.deltaTime;
        if (dt <= 0f) return isGrounded;
        var g = world.GetSystem<PhysicsWorld>().gravity;
        if (isGrounded) fallSpeed = 0f;
        fallSpeed += g.Y * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        if (isGrounded) fallSpeed = 0f;
        return isGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> with collisions, without gravity, and reports what was touched.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsQueryable || !float.IsFinite(motion.X + motion.Y + motion.Z)) return CollisionFlags.None;
        var world = gameObject.world;
        var physics = system ?? world.GetSystem<PhysicsWorld>();
        var start = transform.position;
        Geometry(start, out var a, out var b, out float r, out var offset);
        var halfAxis = (b - a) * 0.5f;
        var centre = (a + b) * 0.5f;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float vertical = motion.Y;
        bool sideways = horizontal.LengthSquared() > 1e-12f;
        float step = sideways && isGrounded ? MathF.Max(0f, stepOffset) : 0f;

        // Everything the passes can reach, gathered once.
        float reach = r + MathF.Max(skinWidth, 0f) + step + MathF.Abs(vertical) + 0.01f;
        var end = centre + motion;
        var min = Vector3.Min(centre, end) - halfAxis.Y * Vector3.UnitY - new Vector3(reach);
        var max = Vector3.Max(centre, end) + halfAxis.Y * Vector3.UnitY + new Vector3(reach);
        var solids = physics.Scratch();
        physics.Gather(min, max, collisionMask & Physics.SolidLayers, triggers: false, solidOnly: true, this, solids);

        var flags = CollisionFlags.None;
        float groundY = MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Rotation.Deg2Rad);
        float up = step + MathF.Max(0f, vertical);
        float startY = centre.Y;
        if (up > 0f) centre = Slide(centre, new Vector3(0f, up, 0f), halfAxis, r, groundY, solids, ref flags);
        if (sideways) centre = Slide(centre, horizontal, halfAxis, r, groundY, solids, ref flags);
        // Give back every bit of height the step and the sideways pass gained beyond the move's own
        // upward part: the capsule only keeps height where it came down on something.
        float gained = step > 0f ? MathF.Max(0f, centre.Y - startY - MathF.Max(0f, vertical)) : 0f;
        float down = gained + MathF.Max(0f, -vertical);
        if (down > 0f) centre = Slide(centre, new Vector3(0f, -down, 0f), halfAxis, r, groundY, solids, ref flags);
        solids.Clear();

        var finalRoot = centre - offset;
        transform.position = finalRoot;
        float dt = world.Clock.deltaTime;
        velocity = dt > 0f ? (finalRoot - start) / dt : Vector3.Zero;
        collisionFlags = flags;
        isGrounded = (flags & CollisionFlags.Below) != 0;
        return flags;
    }

    private Vector3 Slide(Vector3 centre, Vector3 delta, Vector3 halfAxis, float r, float groundY, List<Collider> solids, ref CollisionFlags flags)
    {
        float length = delta.Length();
        if (length < 1e-9f) return centre;
        float maxStep = MathF.Max(0.005f, r * 0.25f);
        int n = Math.Clamp((int)MathF.Ceiling(length / maxStep), 1, MaxSubsteps);
        var stepDelta = delta / n;
        var dir = delta / length;
        float touch = MathF.Max(skinWidth, 0.001f);
        for (int i = 0; i < n; i++)
        {
            centre += stepDelta;
            for (int iteration = 0; iteration < 4; iteration++)
            {
                bool pushed = false;
                var reach = new Vector3(r + touch) + Vector3.Abs(halfAxis);
                var low = centre - reach;
                var high = centre + reach;
                foreach (var s in solids)
                {
                    ref readonly var box = ref s.shape;
                    if (box.Max.X < low.X || box.Min.X > high.X || box.Max.Y < low.Y || box.Min.Y > high.Y || box.Max.Z < low.Z || box.Min.Z > high.Z)
                        continue;
                    float sep = ShapeQueries.Separation(s.shape, centre - halfAxis, centre + halfAxis, r, out var normal);
                    if (sep < 0f)
                    {
                        centre += normal * -sep;
                        pushed = true;
                        flags |= Side(normal, groundY);
                    }
                    else if (iteration == 0 && sep < touch && Vector3.Dot(dir, normal) < -1e-4f)
                    {
                        flags |= Side(normal, groundY);
                    }
                }
                if (!pushed) break;
            }
        }
        return centre;
    }

    private static CollisionFlags Side(Vector3 normal, float groundY)
        => normal.Y >= groundY ? CollisionFlags.Below : normal.Y <= -groundY ? CollisionFlags.Above : CollisionFlags.Sides;
}
