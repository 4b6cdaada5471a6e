using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// Builds map geometry from primitive shapes. Solid pieces get a renderer and a collider of the same
/// shape and size on the default layer; screens (foliage, canvas) a renderer and a collider on the sight
/// layer, so they hide what is behind them from everyone's eyes, bots' too, while bullets and soldiers pass
/// through; decoration (water, markings, trim) gets only a renderer.
/// Builders note waypoints for the navigation graph where the grid over the ground does not reach:
/// doorways, rooms, stairs and floors above the ground.
/// </summary>
internal sealed class MapKit
{
    /// <summary>A gap in a wall: centred <see cref="at"/> along it, from <see cref="bottom"/> to <see cref="top"/> above its base.</summary>
    public readonly record struct Opening(float at, float width, float bottom, float top)
    {
        public static Opening Door(float at, float width = 1.5f, float height = 2.4f) => new(at, width, 0f, height);
        public static Opening Window(float at, float width = 1.1f, float sill = 1.0f, float height = 1.2f) => new(at, width, sill, sill + height);
    }

    private readonly World world;
    private readonly Random random;
    public readonly List<Vector3> waypoints = new();

    public MapKit(World world, Transform root, int seed)
    {
        this.world = world;
        this.root = root;
        random = new Random(seed);
    }

    public Transform root { get; }

    public float Jitter(float amount) => (float)(random.NextDouble() * 2 - 1) * amount;

    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public Color Vary(Color c, float amount)
    {
        float k = 1f + Jitter(amount);
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
    }

    public Transform Group(string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent ?? root, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Rotation.Euler(0, yaw, 0);
        return go.transform;
    }

    /// <summary>A solid piece: the collider follows the shape (boxes, capsules for upright or lying cylinders, spheres).</summary>
    public GameObject Solid(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
    {
        var go = Decor(parent, name, shape, position, size, color, euler);
        switch (shape)
        {
            case PrimitiveShape.Sphere:
                go.AddComponent<SphereCollider>().radius = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.5f;
                break;
            case PrimitiveShape.Cylinder or PrimitiveShape.Capsule when size.Y >= size.X:
                var capsule = go.AddComponent<CapsuleCollider>();
                capsule.radius = MathF.Max(size.X, size.Z) * 0.5f;
                capsule.height = size.Y;
                break;
            default:
                go.AddComponent<BoxCollider>().size = size;
                break;
        }
        return go;
    }

    /// <summary>
    /// Drawn, and it blocks sight only: a collider on the sight layer inside the shape. A round or squashed
    /// ball of leaves gets a box of its middle (four fifths of each axis, so the eye is not stopped by empty
    /// corners above a low bush); a cone of boughs an upright capsule of its lower half's width.
    /// </summary>
    public GameObject Screen(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
    {
        var go = Decor(parent, name, shape, position, size, color, euler);
        go.layer = Physics.SightLayer;
        if (shape == PrimitiveShape.Cone)
        {
            var capsule = go.AddComponent<CapsuleCollider>();
            capsule.radius = MathF.Max(size.X, size.Z) * 0.3f;
            capsule.height = size.Y;
        }
        else go.AddComponent<BoxCollider>().size = shape == PrimitiveShape.Sphere ? size * 0.8f : size;
        return go;
    }

    public GameObject Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
        => Solid(parent, name, PrimitiveShape.Cube, position, size, color, euler);

    /// <summary>A solid axis-aligned box between two corners in the parent's frame.</summary>
    public GameObject Block(Transform parent, string name, Vector3 min, Vector3 max, Color color)
        => Box(parent, name, (min + max) * 0.5f, Vector3.Abs(max - min), color);

    /// <summary>Drawn only: nothing collides with it.</summary>
    public GameObject Decor(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Rotation.Euler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
        return go;
    }

    /// <summary>
    /// A straight wall from <paramref name="from"/> to <paramref name="to"/> (parent frame, along x or z),
    /// its base at their height, with doorways and windows cut out.
    /// </summary>
    public void Wall(Transform parent, string name, Vector3 from, Vector3 to, float height, float thickness, Color color, params Opening[] openings)
    {
        bool alongX = MathF.Abs(to.X - from.X) >= MathF.Abs(to.Z - from.Z);
        float start = alongX ? MathF.Min(from.X, to.X) : MathF.Min(from.Z, to.Z);
        float end = alongX ? MathF.Max(from.X, to.X) : MathF.Max(from.Z, to.Z);
        float across = alongX ? from.Z : from.X;
        float baseY = from.Y;
        void Piece(float a, float b, float y0, float y1)
        {
            if (b - a < 0.01f || y1 - y0 < 0.01f) return;
            var min = alongX ? new Vector3(a, baseY + y0, across - thickness / 2) : new Vector3(across - thickness / 2, baseY + y0, a);
            var max = alongX ? new Vector3(b, baseY + y1, across + thickness / 2) : new Vector3(across + thickness / 2, baseY + y1, b);
            Block(parent, name, min, max, Vary(color, 0.03f));
        }
        float at = start;
        foreach (var o in openings.OrderBy(o => o.at))
        {
            float a = start + o.at - o.width / 2, b = start + o.at + o.width / 2;
            Piece(at, a, 0, height);
            Piece(a, b, 0, o.bottom);
            Piece(a, b, MathF.Min(o.top, height), height);
            at = b;
        }
        Piece(at, end, 0, height);
    }

    /// <summary>
    /// A straight flight of solid steps rising along +z of a group at <paramref name="foot"/> turned by
    /// <paramref name="yaw"/>, from the foot's height up by <paramref name="rise"/>. Notes waypoints
    /// below the first and beyond the last step.
    /// </summary>
    public Transform Stairs(Transform parent, Vector3 foot, float yaw, float rise, float width, Color color, float landing = 0.7f)
    {
        var t = Group("Stairs", foot, yaw, parent);
        int steps = Math.Max(1, (int)MathF.Ceiling(rise / 0.25f));
        float stepRise = rise / steps;
        const float run = 0.3f;
        for (int i = 0; i < steps; i++)
            Box(t, "Step", new Vector3(0, (i + 1) * stepRise / 2, i * run + run / 2), new Vector3(width, (i + 1) * stepRise, run), Vary(color, 0.04f));
        Waypoint(t, new Vector3(0, 0, -0.9f));
        Waypoint(t, new Vector3(0, rise, steps * run + landing));
        return t;
    }

    /// <summary>A walkable slope of <paramref name="width"/> from the middle of its low edge to the middle of its high edge.</summary>
    public GameObject Ramp(Transform parent, string name, Vector3 low, Vector3 high, float width, Color color, float thickness = 0.6f)
    {
        var d = high - low;
        float length = d.Length();
        var forward = d / length;
        var rotation = Rotation.LookRotation(forward);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var centre = (low + high) / 2 - up * (thickness / 2);
        var go = Box(parent, name, centre, new Vector3(width, thickness, length), color);
        go.transform.localRotation = rotation;
        return go;
    }

    /// <summary>A waypoint at floor height, given in <paramref name="parent"/>'s frame.</summary>
    public void Waypoint(Transform parent, Vector3 local) => waypoints.Add(parent.TransformPoint(local));

    /// <summary>A boulder: a few overlapping spheres half sunk into the ground.</summary>
    public void Boulder(Transform parent, Vector3 position, float size, Color color)
    {
        var t = Group("Boulder", position, Range(0, 360), parent);
        Solid(t, "Stone", PrimitiveShape.Sphere, new Vector3(0, size * 0.15f, 0), new Vector3(size), Vary(color, 0.08f));
        Solid(t, "Stone", PrimitiveShape.Sphere, new Vector3(size * 0.4f, size * 0.02f, size * 0.2f), new Vector3(size * 0.7f), Vary(color, 0.1f));
        Solid(t, "Stone", PrimitiveShape.Sphere, new Vector3(-size * 0.3f, 0, -size * 0.25f), new Vector3(size * 0.55f), Vary(color, 0.1f));
    }

    /// <summary>A wooden crate, solid.</summary>
    public void Crate(Transform parent, Vector3 position, float size, float yaw)
    {
        var t = Group("Crate", position, yaw, parent);
        var wood = Vary(new Color(0.5f, 0.37f, 0.21f), 0.12f);
        Box(t, "Body", new Vector3(0, size / 2, 0), new Vector3(size), wood);
        var dark = new Color(wood.r * 0.6f, wood.g * 0.6f, wood.b * 0.6f);
        Decor(t, "Band", PrimitiveShape.Cube, new Vector3(0, size * 0.15f, 0), new Vector3(size * 1.02f, size * 0.1f, size * 1.02f), dark);
        Decor(t, "Band", PrimitiveShape.Cube, new Vector3(0, size * 0.85f, 0), new Vector3(size * 1.02f, size * 0.1f, size * 1.02f), dark);
    }

    /// <summary>A curved line of sandbags, <paramref name="layers"/> high, solid as one box per layer and bag.</summary>
    public void Sandbags(Transform parent, Vector3 position, float yaw, float length, int layers)
    {
        var t = Group("Sandbags", position, yaw, parent);
        var bag = new Color(0.6f, 0.54f, 0.39f);
        int count = Math.Max(1, (int)(length / 0.6f));
        for (int layer = 0; layer < layers; layer++)
            for (int i = 0; i < count; i++)
            {
                float x = -length / 2 + (i + 0.5f + (layer % 2) * 0.25f) * (length / (count + 0.25f));
                Box(t, "Sandbag", new Vector3(x, 0.13f + layer * 0.25f, 0), new Vector3(0.58f, 0.25f, 0.42f), Vary(bag, 0.08f), new Vector3(0, Jitter(6), 0));
            }
    }

    /// <summary>A flat patch of colour lying on a surface, drawn only.</summary>
    public void Patch(Transform parent, Vector3 position, Vector3 size, Color color, float yaw = 0f)
        => Decor(parent, "Patch", PrimitiveShape.Cube, position + new Vector3(0, 0.01f, 0), new Vector3(size.X, 0.02f, size.Z), color, new Vector3(0, yaw, 0));
}
