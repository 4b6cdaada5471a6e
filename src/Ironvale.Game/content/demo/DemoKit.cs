/*
 * Builds props for a demo scene as small object trees: each prop method makes a root with Group,
 * then hangs primitive shapes on it through Box and Shape, in coordinates local to that root with
 * y pointing up. The root's position and yaw place the whole prop. Jitter and Vary roughen sizes,
 * angles and colours, and they share one seeded random generator with the prop methods. The same
 * seed and the same sequence of calls therefore give the same scene, while a draw added, removed
 * or moved changes what is drawn after it.
 */
using System.Numerics;
using Ironvale.Platform.Engine;

namespace Brennic.Ironvale;

/// <summary>Builds props of the demo village out of primitive shapes: houses, sandbags, crates, walls, trees, a tank.</summary>
internal sealed class DemoKit
{
    /// <summary>
    /// New objects are created in this world. The kit keeps no list of them, so the returned root
    /// is the caller's handle on a prop.
    /// </summary>
    private readonly World world;
    private readonly Random random;

    public DemoKit(World world, int seed)
    {
        this.world = world;
        random = new Random(seed);
    }

    /// <summary>
    /// Maps one draw from 0..1 onto -amount..+amount. With amount 4, a draw of 0.75 gives 2 and a
    /// draw of 0.5 gives 0.
    /// </summary>
    public float Jitter(float amount) => (float)(random.NextDouble() * 2 - 1) * amount;

    /// <summary>
    /// Scales red, green and blue by one common factor, so a colour gets lighter or darker but
    /// keeps its hue unless a channel is clamped at 1. Alpha is passed through. An amount of 0.05
    /// gives a factor between 0.95 and 1.05, and each call uses up one random draw.
    /// </summary>
    public Color Vary(Color c, float amount)
    {
        float k = 1f + Jitter(amount);
        return new Color(Math.Clamp(c.r * k, 0, 1), Math.Clamp(c.g * k, 0, 1), Math.Clamp(c.b * k, 0, 1), c.a);
    }

    /// <summary>
    /// Makes an empty object to hang parts on. The parent is set before the local position and
    /// rotation, so both are relative to it; with a null parent the group stays at the top level.
    /// Yaw is in degrees about the vertical axis.
    /// </summary>
    public GameObject Group(string name, Vector3 position, float yaw = 0f, Transform? parent = null)
    {
        var go = new GameObject(world, name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Rotation.Euler(0, yaw, 0);
        return go;
    }

    /// <summary>
    /// Every visible part ends up here. Position is the centre of the shape, not its base, so a
    /// part of height h that stands on the ground needs y = h / 2. Size is the full extent along
    /// the shape's own axes before the turn, and euler is in degrees.
    /// </summary>
    public GameObject Shape(Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Color color,
        Vector3 euler = default, bool unlit = false)
    {
        var go = new GameObject(world, name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        go.transform.localRotation = Rotation.Euler(euler);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
        r.unlit = unlit;
        return go;
    }

    public GameObject Box(Transform parent, string name, Vector3 position, Vector3 size, Color color, Vector3 euler = default)
        => Shape(parent, name, PrimitiveShape.Cube, position, size, color, euler);

    /// <summary>A plastered house with a pitched tile roof, shuttered windows and a door on its front (-z) side.</summary>
    public GameObject House(string name, Vector3 position, float yaw, float width, float depth, float height,
        Color wall, Color roof, bool chimney = true)
    {
        var house = Group(name, position, yaw);
        var t = house.transform;
        Box(t, "Walls", new Vector3(0, height / 2, 0), new Vector3(width, height, depth), wall);
        // The extra 0.12 lets the plinth stand out 0.06 from the walls on each side, so their
        // faces do not coincide.
        Box(t, "Plinth", new Vector3(0, 0.3f, 0), new Vector3(width + 0.12f, 0.6f, depth + 0.12f), Vary(new Color(0.42f, 0.4f, 0.37f), 0.05f));
        // The gables: a square beam turned 45 degrees about the ridge; its lower half hides in the walls.
        float side = depth / MathF.Sqrt(2f);
        // The beam's square section has a diagonal equal to the depth. For depth 8 the side is
        // 5.66, so the turned corners lie 4 above and below the wall top and 4 to the front and
        // back, which puts the ridge at height + depth / 2.
        Box(t, "Gables", new Vector3(0, height, 0), new Vector3(width, side, side), wall, new Vector3(45, 0, 0));
        // Length of the slope from eaves to ridge plus 0.5 of overhang: for depth 8 it is 4 / cos
        // 45 = 5.66, so 6.16 in all. The 45 degrees must agree with the gables and both roof
        // slabs.
        float slab = depth * 0.5f / MathF.Cos(MathF.PI / 4) + 0.5f;
        // Half of the ridge's height above the walls, which is where the middle of each slope
        // lies.
        float rise = depth * 0.25f;
        // The shift of 0.12 up and 0.05 outwards comes to about 0.12 square to the slope. That is
        // more than half the slab's thickness of 0.18, so the roof lies just clear of the gable
        // beam.
        Box(t, "RoofFront", new Vector3(0, height + rise + 0.12f, -depth * 0.25f - 0.05f), new Vector3(width + 0.7f, 0.18f, slab), roof, new Vector3(-45, 0, 0));
        Box(t, "RoofBack", new Vector3(0, height + rise + 0.12f, depth * 0.25f + 0.05f), new Vector3(width + 0.7f, 0.18f, slab), Vary(roof, 0.06f), new Vector3(45, 0, 0));
        Box(t, "Ridge", new Vector3(0, height + depth * 0.5f + 0.1f, 0), new Vector3(width + 0.75f, 0.2f, 0.3f), Vary(roof, 0.15f));
        if (chimney)
            Box(t, "Chimney", new Vector3(width * 0.3f, height + depth * 0.4f, depth * 0.15f), new Vector3(0.6f, 2.2f, 0.6f), new Color(0.45f, 0.3f, 0.25f));

        var glass = new Color(0.08f, 0.09f, 0.1f);
        var shutter = Vary(new Color(0.22f, 0.32f, 0.26f), 0.2f);
        // One column of openings for each full 2.6 of width, and at least one: width 8 gives 3
        // columns.
        int windows = Math.Max(1, (int)(width / 2.6f));
        // An upper window is centred at 4.4 and reaches up to 5.0, so the second row is built when
        // the walls are higher than that.
        for (int floor = 0; floor < (height > 5 ? 2 : 1); floor++)
        {
            float y = floor == 0 ? 1.7f : 4.4f;
            for (int i = 0; i < windows; i++)
            {
                // Centre of column i when the front is split into equal columns. Width 8 with 3
                // columns gives -2.67, 0 and 2.67.
                float x = -width / 2 + (i + 0.5f) * width / windows;
                // Integer division picks the middle column, or the one right of the middle when
                // the number is even. A house with a single column has no ground floor window.
                if (floor == 0 && i == windows / 2) continue; // the door goes here
                // The pane juts 0.09 out of the wall and reaches 0.01 into it, so it neither
                // floats nor shares a face with the wall.
                Box(t, "Window", new Vector3(x, y, -depth / 2 - 0.04f), new Vector3(0.85f, 1.2f, 0.1f), glass);
                Box(t, "Sill", new Vector3(x, y - 0.66f, -depth / 2 - 0.1f), new Vector3(1.05f, 0.1f, 0.22f), new Color(0.6f, 0.57f, 0.52f));
                Box(t, "Shutter", new Vector3(x - 0.68f, y, -depth / 2 - 0.06f), new Vector3(0.45f, 1.25f, 0.06f), shutter, new Vector3(0, -25, 0));
                Box(t, "Shutter", new Vector3(x + 0.68f, y, -depth / 2 - 0.06f), new Vector3(0.45f, 1.25f, 0.06f), shutter, new Vector3(0, 25, 0));
            }
        }
        // The same column formula with i = windows / 2, which is the column the ground floor loop
        // left empty. Change the two together, or the door will land on a window.
        float doorX = -width / 2 + (windows / 2 + 0.5f) * width / windows;
        // The door's front face is 0.09 out from the wall, past the 0.06 of the plinth, so the
        // plinth does not cover its foot.
        Box(t, "Door", new Vector3(doorX, 1.15f, -depth / 2 - 0.04f), new Vector3(1.1f, 2.3f, 0.1f), new Color(0.28f, 0.18f, 0.1f));
        Box(t, "Lintel", new Vector3(doorX, 2.42f, -depth / 2 - 0.07f), new Vector3(1.4f, 0.18f, 0.16f), new Color(0.55f, 0.52f, 0.47f));
        return house;
    }

    /// <summary>A shell-struck house: broken walls of uneven height and a heap of rubble.</summary>
    public GameObject Ruin(string name, Vector3 position, float yaw, float width, float depth, Color wall)
    {
        var ruin = Group(name, position, yaw);
        var t = ruin.transform;
        int pieces = 5;
        // Front and back walls are built side by side in five strips, each with its own height:
        // 1.2 to 4.7 in front and 2.5 to 5.0 at the back.
        for (int i = 0; i < pieces; i++)
        {
            float w = width / pieces;
            float x = -width / 2 + (i + 0.5f) * w;
            float h = 1.2f + (float)random.NextDouble() * 3.5f;
            // The strips are 0.02 wider than their spacing, so neighbours overlap and leave no
            // slit.
            Box(t, "WallFront", new Vector3(x, h / 2, -depth / 2), new Vector3(w + 0.02f, h, 0.45f), Vary(wall, 0.05f));
            float hb = 2.5f + (float)random.NextDouble() * 2.5f;
            Box(t, "WallBack", new Vector3(x, hb / 2, depth / 2), new Vector3(w + 0.02f, hb, 0.45f), Vary(wall, 0.05f));
        }
        // Just the -x end gets a wall; the +x end stays open.
        Box(t, "WallSide", new Vector3(-width / 2, 2.2f, 0), new Vector3(0.45f, 4.4f, depth), Vary(wall, 0.05f));
        Box(t, "Beam", new Vector3(0.5f, 2.4f, 0.5f), new Vector3(0.25f, 0.25f, depth * 1.1f), new Color(0.2f, 0.14f, 0.08f), new Vector3(18, 10, 0));
        for (int i = 0; i < 14; i++)
        {
            // The factors 0.4 and 0.35 are below one half, which keeps the centres of the rubble
            // inside the outline of the walls.
            var p = new Vector3(Jitter(width * 0.4f), 0.2f, Jitter(depth * 0.35f));
            float s = 0.4f + (float)random.NextDouble() * 0.9f;
            Box(t, "Rubble", p, new Vector3(s, s * 0.6f, s * 0.8f), Vary(wall, 0.15f), new Vector3(Jitter(30), Jitter(180), Jitter(30)));
        }
        return ruin;
    }

    /// <summary>An arc of sandbags, <paramref name="layers"/> high, around a point, opening towards +z of the group.</summary>
    public GameObject SandbagArc(string name, Vector3 position, float yaw, float radius, float arcDegrees, int layers)
    {
        var nest = Group(name, position, yaw);
        var t = nest.transform;
        var bag = new Color(0.6f, 0.53f, 0.38f);
        const float bagLength = 0.62f;
        for (int layer = 0; layer < layers; layer++)
        {
            // Each layer has a slightly smaller radius than the one below, so the wall leans
            // inwards.
            float r = radius - layer * 0.04f;
            // Arc length divided by bag length, rounded down. Radius 2 over 180 degrees is 6.28
            // long and takes 10 bags. The minimum of 2 still gives a very short arc some bags.
            int count = Math.Max(2, (int)(r * arcDegrees * Rotation.Deg2Rad / bagLength));
            // Odd layers move on by half a bag, so the joints do not line up, as in brickwork.
            float stagger = layer % 2 == 0 ? 0f : 0.5f;
            for (int i = 0; i < count; i++)
            {
                // The extra half in the divisor makes room for the stagger. With 10 bags over 180
                // degrees a step is 17.1 degrees: even layers run from -81.4 to 72.9 and odd
                // layers from -72.9 to 81.4, so both stay within the arc.
                float a = (-arcDegrees / 2 + (i + 0.5f + stagger) * arcDegrees / (count + 0.5f)) * Rotation.Deg2Rad;
                // Angle 0 points to -z, which leaves the gap at +z. The first layer's centre is at
                // 0.13, half a bag's height of 0.26, and the layers are 0.24 apart, so each sinks
                // a little into the one below.
                var p = new Vector3(MathF.Sin(a) * r, 0.13f + layer * 0.24f, -MathF.Cos(a) * r);
                float facing = -a * Rotation.Rad2Deg;
                // A capsule lying on its side along the arc.
                Shape(t, "Sandbag", PrimitiveShape.Capsule, p, new Vector3(0.26f, bagLength + 0.06f, 0.42f),
                    Vary(bag, 0.08f), new Vector3(Jitter(4), facing + Jitter(5), 90));
            }
        }
        return nest;
    }

    /// <summary>A slatted wooden crate.</summary>
    public GameObject Crate(string name, Vector3 position, float yaw, float size, Transform? parent = null)
    {
        var crate = Group(name, position, yaw, parent);
        var t = crate.transform;
        var wood = Vary(new Color(0.5f, 0.36f, 0.2f), 0.12f);
        // Derived from the varied wood colour, so the trim stays darker than the body of the same
        // crate.
        var dark = new Color(wood.r * 0.6f, wood.g * 0.6f, wood.b * 0.6f);
        Box(t, "Body", new Vector3(0, size / 2, 0), new Vector3(size, size, size), wood);
        Box(t, "Band", new Vector3(0, size * 0.12f, 0), new Vector3(size * 1.04f, size * 0.1f, size * 1.04f), dark);
        Box(t, "Band", new Vector3(0, size * 0.88f, 0), new Vector3(size * 1.04f, size * 0.1f, size * 1.04f), dark);
        // A single board through the whole crate: it is wider than the body along x but thin along
        // z, so it shows as a post on the two x sides.
        Box(t, "Post", new Vector3(0, size / 2, 0), new Vector3(size * 1.04f, size * 0.98f, size * 0.12f), dark);
        return crate;
    }

    /// <summary>An olive ammunition box with a stencilled lid.</summary>
    public GameObject AmmoBox(Vector3 position, float yaw, Transform? parent = null)
    {
        var box = Group("AmmoBox", position, yaw, parent);
        Box(box.transform, "Body", new Vector3(0, 0.16f, 0), new Vector3(0.55f, 0.32f, 0.3f), Vary(new Color(0.3f, 0.33f, 0.2f), 0.08f));
        // The mark lies on the -z side and stands 0.007 out from the body, enough to keep the two
        // faces apart.
        Box(box.transform, "Mark", new Vector3(0, 0.17f, -0.152f), new Vector3(0.3f, 0.08f, 0.01f), new Color(0.8f, 0.75f, 0.55f));
        return box;
    }

    /// <summary>A dry-stone field wall along +x of the group.</summary>
    public GameObject StoneWall(string name, Vector3 position, float yaw, float length, float height)
    {
        var wall = Group(name, position, yaw);
        var t = wall.transform;
        var stone = new Color(0.5f, 0.48f, 0.44f);
        // Rounding down makes the stones at least 0.9 wide for any wall that long: length 5 gives
        // 5 stones of 1.0. A shorter wall becomes a single stone of its own length. The row is
        // centred on the group.
        int blocks = Math.Max(1, (int)(length / 0.9f));
        float w = length / blocks;
        for (int i = 0; i < blocks; i++)
        {
            float h = height + Jitter(0.12f);
            Box(t, "Stone", new Vector3(-length / 2 + (i + 0.5f) * w, h / 2, Jitter(0.04f)), new Vector3(w + 0.03f, h, 0.55f), Vary(stone, 0.1f),
                new Vector3(0, Jitter(2), 0));
        }
        // The cap reaches from height - 0.01 to height + 0.13, so it covers even the tallest
        // stones, which end at height + 0.12.
        Box(t, "Cap", new Vector3(0, height + 0.06f, 0), new Vector3(length + 0.1f, 0.14f, 0.62f), Vary(stone, 0.05f));
        return wall;
    }

    /// <summary>
    /// Height is that of the main crown, not of the tree. The crown starts at 1.8, inside the 2.4
    /// high trunk, so a height of 10 gives a tree of 11.8. A smaller sphere set off to one side
    /// breaks the outline.
    /// </summary>
    public GameObject Poplar(Vector3 position, float height)
    {
        var tree = Group("Poplar", position);
        var t = tree.transform;
        Shape(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, 1.2f, 0), new Vector3(0.35f, 2.4f, 0.35f), new Color(0.3f, 0.24f, 0.17f));
        var leaf = Vary(new Color(0.22f, 0.33f, 0.14f), 0.12f);
        Shape(t, "Crown", PrimitiveShape.Sphere, new Vector3(0, 1.8f + height / 2, 0), new Vector3(height * 0.32f, height, height * 0.32f), leaf);
        Shape(t, "Crown", PrimitiveShape.Sphere, new Vector3(0.3f, 1.4f + height * 0.35f, 0.2f), new Vector3(height * 0.3f, height * 0.6f, height * 0.3f), Vary(leaf, 0.1f));
        return tree;
    }

    public GameObject Oak(Vector3 position, float size)
    {
        var tree = Group("Oak", position);
        var t = tree.transform;
        Shape(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, size * 0.35f, 0), new Vector3(0.5f, size * 0.7f, 0.5f) * (size / 5f), new Color(0.28f, 0.22f, 0.15f));
        var leaf = Vary(new Color(0.24f, 0.34f, 0.15f), 0.1f);
        for (int i = 0; i < 4; i++)
        {
            // Crown centres lie between 0.75 and 1.0 of the size above the ground and up to a
            // quarter of it off the trunk along x and z.
            var p = new Vector3(Jitter(size * 0.25f), size * (0.75f + (float)random.NextDouble() * 0.25f), Jitter(size * 0.25f));
            float s = size * (0.55f + (float)random.NextDouble() * 0.25f);
            Shape(t, "Crown", PrimitiveShape.Sphere, p, new Vector3(s, s * 0.8f, s), Vary(leaf, 0.1f));
        }
        return tree;
    }

    /// <summary>A steel anti-tank obstacle: three crossed beams.</summary>
    public GameObject Hedgehog(Vector3 position, float yaw)
    {
        var h = Group("Hedgehog", position, yaw);
        var steel = new Color(0.27f, 0.25f, 0.23f);
        // The beams share one centre and differ in their turns. Half of 1.9, tilted by 35 and 45
        // degrees, reaches 0.95 * cos 35 * cos 45 = 0.55 down, which is the height of the centre,
        // so the beam ends meet the ground. The third beam sinks in slightly.
        Box(h.transform, "Beam", new Vector3(0, 0.55f, 0), new Vector3(0.16f, 1.9f, 0.16f), steel, new Vector3(35, 0, 45));
        Box(h.transform, "Beam", new Vector3(0, 0.55f, 0), new Vector3(0.16f, 1.9f, 0.16f), steel, new Vector3(-35, 0, 45));
        Box(h.transform, "Beam", new Vector3(0, 0.55f, 0), new Vector3(0.16f, 1.9f, 0.16f), steel, new Vector3(0, 90, -50));
        return h;
    }

    /// <summary>A knocked-out medium tank: hull, turret, gun, tracks and road wheels.</summary>
    public GameObject Tank(string name, Vector3 position, float yaw, float turretYaw)
    {
        var tank = Group(name, position, yaw);
        var t = tank.transform;
        var paint = new Color(0.3f, 0.32f, 0.2f);
        var track = new Color(0.16f, 0.15f, 0.14f);
        Box(t, "Hull", new Vector3(0, 1.15f, 0), new Vector3(2.7f, 1.0f, 5.6f), paint);
        Box(t, "Glacis", new Vector3(0, 1.45f, -2.45f), new Vector3(2.6f, 0.2f, 1.5f), Vary(paint, 0.04f), new Vector3(-30, 0, 0));
        Box(t, "Deck", new Vector3(0, 1.7f, 0.6f), new Vector3(2.5f, 0.2f, 3.6f), Vary(paint, 0.04f));
        // Builds the running gear twice, mirrored by the sign of x. The six wheels run from z =
        // -2.2 to 2.2, and their outer faces stand 0.06 proud of the track.
        foreach (float side in new[] { -1f, 1f })
        {
            Box(t, "Track", new Vector3(side * 1.45f, 0.55f, 0), new Vector3(0.6f, 1.0f, 5.9f), track);
            Box(t, "Fender", new Vector3(side * 1.45f, 1.12f, 0), new Vector3(0.7f, 0.08f, 6.0f), Vary(paint, 0.05f));
            for (int i = 0; i < 6; i++)
                Shape(t, "Wheel", PrimitiveShape.Cylinder, new Vector3(side * 1.77f, 0.45f, -2.2f + i * 0.88f), new Vector3(0.7f, 0.08f, 0.7f),
                    new Color(0.22f, 0.22f, 0.18f), new Vector3(0, 0, 90));
        }
        // The turret is a group of its own under the tank, so turretYaw turns dome, mantlet, gun
        // and hatch together and is measured from the hull.
        var turret = Group("Turret", new Vector3(0, 1.8f, 0.2f), turretYaw, t);
        Shape(turret.transform, "Base", PrimitiveShape.Cylinder, new Vector3(0, 0.12f, 0), new Vector3(2.1f, 0.25f, 2.1f), Vary(paint, 0.03f));
        Shape(turret.transform, "Dome", PrimitiveShape.Sphere, new Vector3(0, 0.3f, 0.1f), new Vector3(2.0f, 1.2f, 2.3f), paint);
        Box(turret.transform, "Mantlet", new Vector3(0, 0.45f, -1.05f), new Vector3(0.9f, 0.5f, 0.35f), Vary(paint, 0.05f));
        // The cylinder's length runs along y, so the 90 degree turn lays the gun along z. Its
        // inner end is at -1.05, in the middle of the mantlet.
        Shape(turret.transform, "Gun", PrimitiveShape.Cylinder, new Vector3(0, 0.45f, -2.35f), new Vector3(0.16f, 2.6f, 0.16f), track, new Vector3(90, 0, 0));
        Shape(turret.transform, "Hatch", PrimitiveShape.Cylinder, new Vector3(0.35f, 0.9f, 0.3f), new Vector3(0.6f, 0.1f, 0.6f), Vary(paint, 0.1f));
        // The white star of the allied armour, faded with dust.
        Shape(t, "Star", PrimitiveShape.Cylinder, new Vector3(1.36f, 1.2f, 0.9f), new Vector3(0.7f, 0.02f, 0.7f), new Color(0.78f, 0.76f, 0.68f), new Vector3(0, 0, 90));
        return tank;
    }

    /// <summary>
    /// Standing or lying, the drum touches the ground: its centre is at half its length (0.45) when
    /// upright and at its radius (0.3) when on its side.
    /// </summary>
    public GameObject Barrel(Vector3 position, float yaw, bool lying = false)
    {
        var barrel = Group("Barrel", position, yaw);
        var t = barrel.transform;
        var body = Vary(new Color(0.32f, 0.34f, 0.24f), 0.15f);
        var euler = lying ? new Vector3(0, 0, 90) : Vector3.Zero;
        var centre = lying ? new Vector3(0, 0.3f, 0) : new Vector3(0, 0.45f, 0);
        Shape(t, "Drum", PrimitiveShape.Cylinder, centre, new Vector3(0.6f, 0.9f, 0.6f), body, euler);
        // The drum's long axis after the turn. The hoops are moved along it, so they stay on the
        // drum in both poses.
        var up = lying ? new Vector3(1, 0, 0) : new Vector3(0, 1, 0);
        Shape(t, "Hoop", PrimitiveShape.Cylinder, centre + up * 0.22f, new Vector3(0.63f, 0.04f, 0.63f), new Color(body.r * 0.7f, body.g * 0.7f, body.b * 0.7f), euler);
        Shape(t, "Hoop", PrimitiveShape.Cylinder, centre - up * 0.22f, new Vector3(0.63f, 0.04f, 0.63f), new Color(body.r * 0.7f, body.g * 0.7f, body.b * 0.7f), euler);
        return barrel;
    }

    /// <summary>A post-and-rail fence along +x of the group, with a few rails hanging loose.</summary>
    public GameObject Fence(Vector3 position, float yaw, float length)
    {
        var fence = Group("Fence", position, yaw);
        var t = fence.transform;
        var wood = new Color(0.42f, 0.34f, 0.24f);
        // One post per full 2.2 of length plus the closing one: length 10 gives 5 posts 2.5 apart.
        // The minimum of 2 also keeps the division by posts - 1 in the next line from being by
        // zero.
        int posts = Math.Max(2, (int)(length / 2.2f) + 1);
        float step = length / (posts - 1);
        for (int i = 0; i < posts; i++)
            Box(t, "Post", new Vector3(-length / 2 + i * step, 0.6f, 0), new Vector3(0.12f, 1.2f, 0.12f), Vary(wood, 0.1f), new Vector3(Jitter(4), 0, Jitter(4)));
        for (int i = 0; i < posts - 1; i++)
        {
            float x = -length / 2 + (i + 0.5f) * step;
            Box(t, "Rail", new Vector3(x, 0.95f, 0.07f), new Vector3(step + 0.1f, 0.1f, 0.04f), Vary(wood, 0.1f));
            // About one bay in four gets a lower rail that has dropped by 0.15 and hangs at 14
            // degrees. The draw is made for each bay, broken or not.
            bool broken = random.NextDouble() < 0.25;
            Box(t, "Rail", new Vector3(x, broken ? 0.35f : 0.5f, 0.07f), new Vector3(step + 0.1f, 0.1f, 0.04f), Vary(wood, 0.1f),
                new Vector3(0, 0, broken ? 14 : 0));
        }
        return fence;
    }

    /// <summary>A farm cart tipped over at the roadside.</summary>
    public GameObject Cart(Vector3 position, float yaw)
    {
        var cart = Group("Cart", position, yaw);
        var t = cart.transform;
        var wood = new Color(0.45f, 0.33f, 0.2f);
        // The bed and both sides share the 12 degree turn about z, and the +x side is set higher
        // to follow the tilt. Change these three parts together.
        Box(t, "Bed", new Vector3(0, 0.75f, 0), new Vector3(1.6f, 0.12f, 2.8f), wood, new Vector3(0, 0, 12));
        Box(t, "Side", new Vector3(-0.78f, 1.0f, 0), new Vector3(0.08f, 0.45f, 2.8f), Vary(wood, 0.1f), new Vector3(0, 0, 12));
        Box(t, "Side", new Vector3(0.8f, 1.15f, 0), new Vector3(0.08f, 0.45f, 2.8f), Vary(wood, 0.1f), new Vector3(0, 0, 12));
        Shape(t, "Wheel", PrimitiveShape.Cylinder, new Vector3(-0.95f, 0.55f, 0.2f), new Vector3(1.1f, 0.08f, 1.1f), new Color(0.3f, 0.22f, 0.14f), new Vector3(0, 0, 90));
        // Turned by 4 degrees instead of 90 and placed at 0.05, this wheel lies nearly flat on the
        // ground, off the cart.
        Shape(t, "Wheel", PrimitiveShape.Cylinder, new Vector3(1.2f, 0.05f, -0.6f), new Vector3(1.1f, 0.08f, 1.1f), new Color(0.3f, 0.22f, 0.14f), new Vector3(0, 30, 4));
        Box(t, "Shaft", new Vector3(-0.3f, 0.35f, -2.2f), new Vector3(0.1f, 0.1f, 2.2f), wood, new Vector3(-8, 6, 0));
        Box(t, "Shaft", new Vector3(0.5f, 0.35f, -2.2f), new Vector3(0.1f, 0.1f, 2.2f), wood, new Vector3(-8, -4, 0));
        Box(t, "Hay", new Vector3(0.1f, 0.3f, 1.9f), new Vector3(1.2f, 0.6f, 0.9f), new Color(0.72f, 0.62f, 0.36f), new Vector3(0, 20, 0));
        return cart;
    }

    /// <summary>
    /// Three spheres at one height, moved sideways at random. One draw scales each sphere as a
    /// whole, by 0.7 to 1.1, so its flattened proportions are kept.
    /// </summary>
    public GameObject Bush(Vector3 position, float size)
    {
        var bush = Group("Bush", position);
        var leaf = Vary(new Color(0.25f, 0.33f, 0.16f), 0.12f);
        for (int i = 0; i < 3; i++)
            Shape(bush.transform, "Leaves", PrimitiveShape.Sphere, new Vector3(Jitter(size * 0.4f), size * 0.35f, Jitter(size * 0.4f)),
                new Vector3(size, size * 0.75f, size) * (0.7f + (float)random.NextDouble() * 0.4f), Vary(leaf, 0.1f));
        return bush;
    }

    /// <summary>Loose bricks and stones scattered over a patch of ground.</summary>
    public void Debris(Vector3 centre, float radius, int pieces, Color color)
    {
        // The offsets along x and z are drawn separately, so the stones fill a square of
        // half-width radius: with radius 3, one in a corner can lie about 4.2 from the centre.
        var heap = Group("Debris", centre).transform;
        for (int i = 0; i < pieces; i++)
        {
            float s = 0.15f + (float)random.NextDouble() * 0.35f;
            Box(heap, "Stone", new Vector3(Jitter(radius), s * 0.25f, Jitter(radius)), new Vector3(s, s * 0.5f, s * 0.7f), Vary(color, 0.15f),
                new Vector3(Jitter(20), Jitter(180), Jitter(20)));
        }
    }

    /// <summary>A column of smoke from a burning building, leaning with the wind.</summary>
    public void Smoke(Vector3 source, Vector3 wind, int puffs)
    {
        var column = Group("Smoke", source).transform;
        for (int i = 0; i < puffs; i++)
        {
            // Runs from 0 at the source to 1 at the last puff and drives size, drift, shade and
            // opacity. The Max avoids dividing by zero for a single puff, which gets k = 0.
            float k = i / (float)Math.Max(1, puffs - 1);
            float size = 1.2f + k * 8f + Jitter(0.5f);
            // Height grows evenly with k but drift grows with its square, so the column starts
            // upright and bends over. With 11 puffs the middle one is 4.95 up and 4 winds along,
            // the last 9.9 up and 16 winds along. Sideways scatter widens with k too.
            var p = new Vector3(0, k * puffs * 0.9f, 0) + wind * (k * k * 16f) + new Vector3(Jitter(0.4f + k), Jitter(0.3f), Jitter(0.4f + k));
            float shade = 0.16f + k * 0.3f + Jitter(0.03f);
            // Puffs thin out as they rise: opacity falls from 0.32 to 0.12 while the grey
            // lightens.
            Shape(column, "Puff", PrimitiveShape.Sphere, p, new Vector3(size, size * 0.85f, size),
                new Color(shade, shade * 0.97f, shade * 0.95f, 0.32f - k * 0.2f), new Vector3(0, Jitter(180), 0));
        }
    }
}
