/*
 * Builds a fixed town level. Static tables hold the spawns, pickups, bomb sites and house plots;
 * the overrides hand these and the lighting to GameMap, and BuildGeometry turns the layout into
 * shapes through the MapKit it receives. It runs in steps: ground, rim, one House per plot, then
 * square, streets and bomb-site props. House uses RaggedWall for shelled plots, while the square
 * and the streets share RubbleHeap. The steps pass each other no results but depend on the same
 * numbers: the plot table also drives the pavements and the smoke, and street props, pickups and
 * bomb sites are placed by hand in the gaps between plots.
 */
namespace Brennic.Ironvale;

/// <summary>
/// A bombed quarter of a town: blocks of two-storey houses along cobbled streets round a square with a
/// fountain. Every house has rooms on the ground floor, stairs to an upper floor with windows on the
/// streets and a back door, so soldiers go through the blocks as well as round them. Shelled houses
/// have lost their roofs and much of their upper walls; rubble, wrecks and barricades fill the streets.
/// </summary>
public sealed class CityMap : GameMap
{
    public const string SceneName = "CityLevel";
    /// <summary>
    /// The storeys, the rise of the stairs and the height of the upstairs health pickup come from
    /// this one figure, so they move together when it changes. The length of the flight does not:
    /// House works it out separately as 13 * 0.3.
    /// </summary>
    private const float FloorHeight = 3.2f;
    /// <summary>
    /// House treats a wall as centred on its line, so half of this, 0.15, is the inset it uses
    /// wherever something has to meet a wall's face and not its middle.
    /// </summary>
    private const float Thick = 0.3f;
    /// <summary>
    /// With plots 12 wide, columns 24 apart leave lanes of 12 and columns 20 apart leave lanes of
    /// 8. Widening the house narrows the lanes where the barricades, pickups and bomb sites stand.
    /// </summary>
    private const float HouseWidth = 12f;
    /// <summary>
    /// Rows 20 apart and 9 deep leave cross streets of 11, and the two middle rows, 28 apart, leave
    /// 19 for the square.
    /// </summary>
    private const float HouseDepth = 9f;

    private static readonly Color Cobbles = new(0.37f, 0.36f, 0.35f);
    private static readonly Color Pavement = new(0.55f, 0.54f, 0.52f);
    private static readonly Color[] Plaster =
    {
        new(0.74f, 0.7f, 0.62f), new(0.66f, 0.6f, 0.52f), new(0.7f, 0.64f, 0.58f), new(0.6f, 0.58f, 0.56f), new(0.72f, 0.62f, 0.5f),
    };
    private static readonly Color Brick = new(0.55f, 0.33f, 0.26f);
    private static readonly Color Timber = new(0.36f, 0.26f, 0.18f);
    private static readonly Color Floorboards = new(0.46f, 0.36f, 0.25f);

    /// <summary>
    /// Blue's row is centred at z = -50 and red's at z = 50, turned half a circle from blue's.
    /// Blue's entries come first in the joined array.
    /// </summary>
    private static readonly MapSpawn[] spawns =
        SpawnRow(BlueTeam, new Vector3(0, 0, -50), 0, 5.5f).Concat(SpawnRow(RedTeam, new Vector3(0, 0, 50), 180, 5.5f)).ToArray();

    /// <summary>
    /// The last health pickup lies upstairs in the house at (20, 0, 14): its local position is
    /// (1.5, FloorHeight, 0), the same spot as one of the upper waypoints in House. Moving that
    /// plot leaves the pickup behind. The others lie in the streets at y = 0.
    /// </summary>
    private static readonly MapPickup[] pickups =
    {
        new(PickupKind.Ammo, new Vector3(-32, 0, -24)),
        new(PickupKind.Ammo, new Vector3(32, 0, 0)),
        new(PickupKind.Ammo, new Vector3(10, 0, 24)),
        new(PickupKind.Health, new Vector3(32, 0, -24)),
        new(PickupKind.Health, new Vector3(-32, 0, 4)),
        new(PickupKind.Health, new Vector3(21.5f, FloorHeight, 14)),
    };

    /// <summary>
    /// Each site is the middle of a crossing: x = 32 is halfway between house walls at 26 and 38,
    /// and z = 24 halfway between walls at 18.5 and 29.5. BuildBombSites takes its props from these
    /// entries by index, so the order matters: the gun goes to the first, the supply dump to the
    /// second.
    /// </summary>
    private static readonly Vector3[] bombSites = { new(-32, 0, 24), new(32, 0, 24) };

    // House plots: (centre, turn, shelled). Doors face the square; every house also has a back door.
    private static readonly (Vector3 at, float yaw, bool shelled)[] houses =
    {
        (new(-44, 0, -34), 180, false), (new(-20, 0, -34), 180, true), (new(0, 0, -34), 180, false), (new(20, 0, -34), 180, false), (new(44, 0, -34), 180, true),
        (new(-44, 0, -14), 180, false), (new(-20, 0, -14), 180, false), (new(20, 0, -14), 180, true), (new(44, 0, -14), 180, false),
        (new(-44, 0, 14), 0, true), (new(-20, 0, 14), 0, false), (new(20, 0, 14), 0, false), (new(44, 0, 14), 0, false),
        (new(-44, 0, 34), 0, false), (new(-20, 0, 34), 0, false), (new(0, 0, 34), 0, true), (new(20, 0, 34), 0, false), (new(44, 0, 34), 0, true),
    };

    public override string Name => SceneName;
    public override IReadOnlyList<MapSpawn> SpawnPoints => spawns;
    public override IReadOnlyList<MapPickup> Pickups => pickups;
    public override IReadOnlyList<Vector3> BombSites => bombSites;
    public override MapPose InspectorCamera => MapPose.Looking(new Vector3(64, 52, -70), new Vector3(-2, 0, 4));
    /// <summary>
    /// Eye height is 1.6, and the view runs straight up the lane between the houses whose walls
    /// stand at x = -14 and x = -6, so no house blocks it.
    /// </summary>
    public override MapPose SoldierView => MapPose.Looking(new Vector3(-9, 1.6f, -46), new Vector3(-9, 2.5f, 0));
    protected override int Seed => 1945;

    protected override Vector3 SunDirection => new(0.35f, -0.7f, 0.6f);
    protected override Color SunColor => new(0.95f, 0.93f, 0.88f);
    protected override float SunIntensity => 0.9f;

    protected override void ApplyLook(RenderSettings look)
    {
        look.ambientLight = new Color(0.47f, 0.47f, 0.5f);
        look.skyColor = new Color(0.6f, 0.63f, 0.67f);
        look.fogColor = new Color(0.58f, 0.58f, 0.6f);
        look.fog = true;
        // The fog begins at 35, well inside the 100 between the two spawn rows, so it already
        // affects the long views across the town and not just the skyline.
        look.fogStartDistance = 35f;
        look.fogEndDistance = 220f;
    }

    internal override void BuildGeometry(MapKit kit)
    {
        BuildGround(kit);
        BuildOuterFacades(kit);
        // Counts plots so that the plaster colours come round in turn: with five colours, the
        // sixth house gets the first one again. Reordering the plot table therefore recolours the
        // houses as well.
        int n = 0;
        foreach (var (at, yaw, shelled) in houses)
            House(kit, at, yaw, shelled, Plaster[n++ % Plaster.Length]);
        BuildSquare(kit);
        BuildStreets(kit);
        BuildBombSites(kit);
    }

    private void BuildGround(MapKit kit)
    {
        var land = kit.Group("Ground", Vector3.Zero);
        // One unit past HalfSize, so the street runs in under the facades, whose inner faces stand
        // at HalfSize, and no gap shows along their foot.
        float h = HalfSize + 1;
        kit.Block(land, "Street", new Vector3(-h, -1, -h), new Vector3(h, 0, h), Cobbles);
        // Lies 0.05 below street level, so inside the map it is buried in the street block and it
        // shows just beyond the block's edge.
        kit.Decor(land, "Town", PrimitiveShape.Plane, new Vector3(0, -0.05f, 0), new Vector3(900, 0, 900), new Color(0.4f, 0.4f, 0.4f));
        // Pavements round each house plot and the square's flagstones: colour only, level with the street.
        foreach (var (at, _, _) in houses)
            kit.Patch(land, at, new Vector3(HouseWidth + 3, 0, HouseDepth + 3), kit.Vary(Pavement, 0.04f));
        // Covers x from -13 to 13 and z from -9 to 9, which stops short of the house walls round
        // the square at x = 14 and z = 9.5.
        kit.Patch(land, Vector3.Zero, new Vector3(26, 0, 18), new Color(0.6f, 0.57f, 0.52f));
        for (int i = 0; i < 12; i++)
            kit.Decor(land, "Scorch", PrimitiveShape.Cylinder, new Vector3(kit.Range(-54, 54), 0.025f, kit.Range(-54, 54)), new Vector3(kit.Range(2, 4), 0.02f, kit.Range(2, 4)), new Color(0.22f, 0.21f, 0.2f));
    }

    private void BuildOuterFacades(MapKit kit)
    {
        var rim = kit.Group("OuterFacades", Vector3.Zero);
        float h = HalfSize;
        // Each entry holds the centre on the ground, the footprint and whether the side runs along
        // x. The two x sides are 6 longer than the play area so that they fill the corners; the z
        // sides fit between them, so the blocks do not overlap there.
        var sides = new[]
        {
            (new Vector3(0, 0, -h - 1.5f), new Vector3(2 * h + 6, 0, 3), true), (new Vector3(0, 0, h + 1.5f), new Vector3(2 * h + 6, 0, 3), true),
            (new Vector3(-h - 1.5f, 0, 0), new Vector3(3, 0, 2 * h), false), (new Vector3(h + 1.5f, 0, 0), new Vector3(3, 0, 2 * h), false),
        };
        foreach (var (centre, size, alongX) in sides)
        {
            float length = alongX ? size.X : size.Z;
            // Walks the side in steps of 10, one building each. Stopping 0.1 before the end keeps
            // rounding from adding a sliver of a building.
            for (float s = -length / 2; s < length / 2 - 0.1f; s += 10)
            {
                float height = kit.Range(8, 14);
                // The last building takes what is left: a side 126 long gets twelve of 10 and one
                // of 6.
                float w = MathF.Min(10, length / 2 - s);
                var c = centre + (alongX ? new Vector3(s + w / 2, height / 2, 0) : new Vector3(0, height / 2, s + w / 2));
                // An even chance between two of the plaster colours, varied a little for each
                // building.
                var colour = kit.Vary(Plaster[kit.Range(0, 1) < 0.5f ? 1 : 3], 0.06f);
                kit.Box(rim, "Facade", c, alongX ? new Vector3(w, height, 3) : new Vector3(3, height, w), colour);
                // Dark window holes on the street side.
                for (float y = 2; y < height - 1.5f; y += 3.2f)
                    for (float k = 1.5f; k < w - 1; k += 2.5f)
                    {
                        // Window rows stop 1.5 below the roof and columns 1 before the building's
                        // edge. A building 8 high and 10 wide gets rows at 2 and 5.2 and columns
                        // at 1.5, 4 and 6.5; one 2.5 wide or less gets none.
                        float off = s + k;
                        // The sign turns the offset towards the middle of the map. The wall's face
                        // is 1.5 from its centre line, so at 1.52 a pane 0.04 thick rests on the
                        // face instead of being buried in it.
                        var face = centre + (alongX ? new Vector3(off, y, -MathF.Sign(centre.Z) * 1.52f) : new Vector3(-MathF.Sign(centre.X) * 1.52f, y, off));
                        kit.Decor(rim, "Window", PrimitiveShape.Cube, face, alongX ? new Vector3(1.1f, 1.5f, 0.04f) : new Vector3(0.04f, 1.5f, 1.1f), new Color(0.12f, 0.12f, 0.13f));
                    }
            }
        }
        // A row of eight blocks 40 apart at z = 95, behind the +z facades, for a skyline above
        // them on that side.
        for (int i = 0; i < 8; i++)
            kit.Decor(rim, "Roofline", PrimitiveShape.Cube, new Vector3(-140 + i * 40 + kit.Jitter(8), kit.Range(8, 14), 95), new Vector3(kit.Range(20, 35), kit.Range(16, 28), 20), kit.Vary(new Color(0.5f, 0.5f, 0.52f), 0.05f));
    }

    /// <summary>
    /// A two-storey house, door on its −z side and a back door on +z, two rooms below and one above,
    /// stairs along its −x wall rising towards −z. A shelled house has lost its roof and most of its upper walls.
    /// </summary>
    private void House(MapKit kit, Vector3 at, float yaw, bool shelled, Color plaster)
    {
        // From here on positions are local to the plot, and the yaw given to the group turns them
        // together. The plots south of the square use 180, which swings the door from -z to +z,
        // towards the fountain.
        var t = kit.Group(shelled ? "ShelledHouse" : "House", at, yaw);
        var colour = kit.Vary(plaster, 0.04f);
        float w = HouseWidth, d = HouseDepth, H = FloorHeight;
        float x0 = -w / 2, x1 = w / 2, z0 = -d / 2, z1 = d / 2;
        float zs0 = z0 + Thick / 2, zs1 = z1 - Thick / 2; // side walls run between the front and back walls
        var Door = MapKit.Opening.Door(w / 2);
        // The argument is the distance along the wall from its first end, so Win(2.5f) and Win(w -
        // 2.5f) make a matching pair.
        MapKit.Opening Win(float a) => MapKit.Opening.Window(a, 1.1f, 1.0f, 1.2f);

        // Ground floor.
        kit.Wall(t, "Wall", new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), H, Thick, colour, Win(2.5f), Door, Win(w - 2.5f));
        // The back door is 9 along the wall, which is local x = 3. It is out of line with the
        // front door at x = 0, so there is no straight view through the house, and the waypoints
        // at x = 3 below have to move with it.
        kit.Wall(t, "Wall", new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), H, Thick, colour, Win(3f), MapKit.Opening.Door(w / 2 + 3));
        kit.Wall(t, "Wall", new Vector3(x0, 0, zs0), new Vector3(x0, 0, zs1), H, Thick, colour, Win(2.2f));
        // A shelled house has a walk-through breach here in place of the window. The two extra
        // waypoints near the end of this method lead through it.
        kit.Wall(t, "Wall", new Vector3(x1, 0, zs0), new Vector3(x1, 0, zs1), H, Thick, colour, shelled ? MapKit.Opening.Door(d / 2, 2.4f, 2.2f) : Win(d / 2));
        // Stops 0.2 short of the storey height, where the underside of the upper floor begins. Its
        // doorway is 4.35 along a wall that starts at z = -4.35, so it opens at z = 0, in line
        // with the waypoints on either side.
        kit.Wall(t, "Partition", new Vector3(-1.2f, 0, zs0), new Vector3(-1.2f, 0, zs1), H - 0.2f, 0.2f, kit.Vary(new Color(0.8f, 0.76f, 0.68f), 0.03f),
            MapKit.Opening.Door(d / 2 - Thick / 2, 1.3f, 2.2f));
        kit.Block(t, "Plinth", new Vector3(x0 - 0.05f, 0, z0 - 0.2f), new Vector3(-0.8f, 0.45f, z0 - 0.15f), new Color(0.4f, 0.39f, 0.37f));

        // Stairs up the −x wall, from the back towards the front, and the upper floor round the stairwell.
        const float stairX = -5.2f, stairWidth = 1.2f, stairFoot = 2.9f;
        // The flight runs 3.9 towards -z, from 2.9 to -1.0. This must agree with the length
        // kit.Stairs builds for the same rise, or the top step will miss the edge of the floor.
        float stairTop = stairFoot - 13 * 0.3f;
        kit.Stairs(t, new Vector3(stairX, 0, stairFoot), 180, H, stairWidth, Timber);
        // The stairwell reaches from the inner face of the -x wall at -5.85 to 0.15 past the
        // stairs' edge, at -4.45.
        float wellX0 = x0 + Thick / 2, wellX1 = stairX + stairWidth / 2 + 0.15f;
        float inX1 = x1 - Thick / 2, inZ0 = z0 + Thick / 2, inZ1 = z1 - Thick / 2;
        var boards = kit.Vary(Floorboards, 0.05f);
        // Three slabs leave the hole for the stairs. This one lies in front of it, from z = -4.35
        // to -1.0, and is where the flight arrives; the next lies behind it from 3.0, and the
        // third covers the rest of the house. One slab would close the stairwell.
        kit.Block(t, "Floor", new Vector3(wellX0, H - 0.2f, inZ0), new Vector3(wellX1, H, stairTop), boards);
        kit.Block(t, "Floor", new Vector3(wellX0, H - 0.2f, stairFoot + 0.1f), new Vector3(wellX1, H, inZ1), boards);
        kit.Block(t, "Floor", new Vector3(wellX1, H - 0.2f, inZ0), new Vector3(inX1, H, inZ1), boards);
        // Guards the long open edge of the stairwell. It starts 0.1 behind the top step, so the
        // way off the stairs onto the front slab stays open.
        kit.Block(t, "Railing", new Vector3(wellX1, H, stairTop + 0.1f), new Vector3(wellX1 + 0.08f, H + 1.0f, stairFoot + 0.1f), Timber);

        // Upper floor: windows all round; a shelled house keeps only broken stumps of wall and no roof.
        if (shelled)
        {
            // These stumps follow the same lines as the whole walls in the other branch and stand
            // on the upper floor at H.
            RaggedWall(kit, t, new Vector3(x0, H, z0), new Vector3(x1, H, z0), colour);
            RaggedWall(kit, t, new Vector3(x0, H, z1), new Vector3(x1, H, z1), colour);
            RaggedWall(kit, t, new Vector3(x0, H, zs0), new Vector3(x0, H, zs1), colour);
            RaggedWall(kit, t, new Vector3(x1, H, zs0), new Vector3(x1, H, zs1), colour);
            // The x range of -0.5 to 4.5 keeps the rubble away from the stairwell, which ends at x
            // = -4.45. A block is s * 0.5 high and centred s * 0.25 above the floor, so it rests
            // on it.
            for (int i = 0; i < 6; i++)
            {
                float s = kit.Range(0.3f, 0.6f);
                kit.Box(t, "Rubble", new Vector3(kit.Range(-0.5f, 4.5f), H + s * 0.25f, kit.Range(-3, 3)), new Vector3(s * 1.4f, s * 0.5f, s), kit.Vary(colour, 0.1f),
                    new Vector3(0, kit.Range(0, 180), 0));
            }
            kit.Box(t, "Joist", new Vector3(2.5f, H + 0.1f, 0), new Vector3(0.2f, 0.2f, d - 2.5f), Timber, new Vector3(0, 20, 0));
        }
        else
        {
            kit.Wall(t, "Wall", new Vector3(x0, H, z0), new Vector3(x1, H, z0), H, Thick, colour, Win(2.5f), Win(w / 2), Win(w - 2.5f));
            kit.Wall(t, "Wall", new Vector3(x0, H, z1), new Vector3(x1, H, z1), H, Thick, colour, Win(3f), Win(w - 3f));
            kit.Wall(t, "Wall", new Vector3(x0, H, zs0), new Vector3(x0, H, zs1), H, Thick, colour, Win(d / 2 + 2));
            kit.Wall(t, "Wall", new Vector3(x1, H, zs0), new Vector3(x1, H, zs1), H, Thick, colour, Win(d / 2));
            // A flat slab closes the upper storey; the pitched roof above is a shell standing on
            // it.
            kit.Block(t, "Roof", new Vector3(x0 - 0.2f, 2 * H - 0.2f, z0 - 0.2f), new Vector3(x1 + 0.2f, 2 * H, z1 + 0.2f), new Color(0.35f, 0.34f, 0.35f));
            // A pitched roof of tiles or slate between stepped gables.
            float rise = 2.2f;
            // Six roofs in ten, on average, are red tile and the rest grey slate.
            var tiles = kit.Vary(kit.Range(0, 1) < 0.6f ? new Color(0.55f, 0.29f, 0.21f) : new Color(0.33f, 0.34f, 0.37f), 0.06f);
            // Each slope runs 0.05 past the middle, so the two cross under the ridge piece and
            // leave no slit.
            kit.Ramp(t, "RoofFront", new Vector3(0, 2 * H, z0 - 0.45f), new Vector3(0, 2 * H + rise, 0.05f), w - 0.1f, tiles, 0.2f);
            kit.Ramp(t, "RoofBack", new Vector3(0, 2 * H, z1 + 0.45f), new Vector3(0, 2 * H + rise, -0.05f), w - 0.1f, kit.Vary(tiles, 0.05f), 0.2f);
            kit.Decor(t, "Ridge", PrimitiveShape.Cube, new Vector3(0, 2 * H + rise + 0.02f, 0), new Vector3(w - 0.1f, 0.16f, 0.3f), kit.Vary(tiles, 0.15f));
            foreach (float gx in new[] { x0 + 0.15f, x1 - 0.15f })
                for (int k = 0; k < 4; k++)
                {
                    // Four slabs step in as they climb: 9.3 deep at the bottom, then 7.2, 5.2 and
                    // 3.1. Dividing the rise by 4.2 rather than 4 keeps the top one just below the
                    // ridge.
                    float depth = (d + 0.3f) * (1 - k / 4.5f);
                    kit.Box(t, "Gable", new Vector3(gx, 2 * H + rise * (k + 0.5f) / 4.2f, 0), new Vector3(Thick, rise / 4.2f + 0.01f, depth), kit.Vary(colour, 0.03f));
                }
            // Stands on the roof slab and is 3.2 tall, so it passes through the slope and ends 1.0
            // above the ridge base.
            kit.Box(t, "Chimney", new Vector3(x1 - 2f, 2 * H + 1.6f, 1.5f), new Vector3(0.8f, 3.2f, 0.8f), Brick);
            kit.Decor(t, "Cornice", PrimitiveShape.Cube, new Vector3(0, H - 0.1f, z0 - 0.2f), new Vector3(w + 0.1f, 0.2f, 0.12f), new Color(0.82f, 0.8f, 0.74f));
        }
        kit.Decor(t, "DoorFrame", PrimitiveShape.Cube, new Vector3(0, 2.5f, z0 - 0.17f), new Vector3(1.9f, 0.2f, 0.06f), Timber);
        // Furniture: a table downstairs and a wardrobe upstairs, solid cover inside.
        kit.Box(t, "Table", new Vector3(3.5f, 0.4f, 0.5f), new Vector3(1.6f, 0.8f, 0.9f), Timber);
        // Stands against the +x wall, and the upper waypoints at x = 4.2 pass in front of its face
        // at 5.15.
        kit.Box(t, "Wardrobe", new Vector3(x1 - 0.55f, H + 1.0f, -2.5f), new Vector3(0.6f, 2.0f, 1.4f), kit.Vary(Timber, 0.1f));

        // Waypoints come in pairs, one on each side of a doorway, so a route can be drawn straight
        // through the opening. Move a door and its pair has to move too.
        kit.Waypoint(t, new Vector3(0, 0, z0 - 1.4f));
        kit.Waypoint(t, new Vector3(0, 0, z0 + 1.2f));
        // Only 0.2 clear of the table, whose near edge is at x = 2.7.
        kit.Waypoint(t, new Vector3(2.5f, 0, 0));
        kit.Waypoint(t, new Vector3(0, 0, 0));
        kit.Waypoint(t, new Vector3(-2.6f, 0, 0));
        kit.Waypoint(t, new Vector3(-3f, 0, 3.2f));
        kit.Waypoint(t, new Vector3(3, 0, z1 - 1.2f));
        kit.Waypoint(t, new Vector3(3, 0, z1 + 1.4f));
        if (shelled)
        {
            kit.Waypoint(t, new Vector3(x1 - 1.2f, 0, 0));
            kit.Waypoint(t, new Vector3(x1 + 1.4f, 0, 0));
        }
        // The first upstairs point is near the head of the stairs, and the others ring the big
        // room. No point lies on the flight itself.
        kit.Waypoint(t, new Vector3(-3.2f, H, -2.6f));
        kit.Waypoint(t, new Vector3(1.5f, H, 0));
        kit.Waypoint(t, new Vector3(4.2f, H, -3.3f));
        kit.Waypoint(t, new Vector3(4.2f, H, 3.3f));
        kit.Waypoint(t, new Vector3(-2.5f, H, 3.3f));
    }

    /// <summary>An upper-storey wall broken off at uneven heights.</summary>
    private static void RaggedWall(MapKit kit, Transform t, Vector3 from, Vector3 to, Color colour)
    {
        // Handles walls along x or z. A slanting one would still get its stumps squared to the
        // longer axis.
        bool alongX = MathF.Abs(to.X - from.X) > MathF.Abs(to.Z - from.Z);
        float length = alongX ? MathF.Abs(to.X - from.X) : MathF.Abs(to.Z - from.Z);
        // Rounds down, so pieces are 1.5 or longer: 12 gives eight of 1.5, and 8.7 gives five of
        // 1.74. A wall under 1.5 gives none.
        int pieces = (int)(length / 1.5f);
        for (int i = 0; i < pieces; i++)
        {
            // About one piece in four is a 0.3 stub, low enough to leave a gap in the wall; the
            // others reach from 0.8 up to a full storey.
            float h = kit.Range(0, 1) < 0.25f ? 0.3f : kit.Range(0.8f, FloorHeight);
            float k = (i + 0.5f) / pieces;
            var c = Vector3.Lerp(from, to, k) + new Vector3(0, h / 2, 0);
            // The extra 0.01 makes neighbours overlap slightly, which hides the joints.
            float piece = length / pieces + 0.01f;
            kit.Box(t, "Stump", c, alongX ? new Vector3(piece, h, Thick) : new Vector3(Thick, h, piece), kit.Vary(colour, 0.05f));
        }
    }

    /// <summary>
    /// Heaps scale with size: at 1.4 the core is 2.24 wide, 0.84 high and 1.4 deep. The position is
    /// relative to parent, and a random turn keeps heaps from looking alike.
    /// </summary>
    private static void RubbleHeap(MapKit kit, Transform parent, Vector3 at, float size, Color colour)
    {
        var t = kit.Group("Rubble", at, kit.Range(0, 360), parent);
        kit.Box(t, "Core", new Vector3(0, size * 0.3f, 0), new Vector3(size * 1.6f, size * 0.6f, size), kit.Vary(colour, 0.08f), new Vector3(0, 0, kit.Jitter(6)));
        for (int i = 0; i < 6; i++)
        {
            // Loose blocks start at a fifth of size above the ground, partly sunk in the core, and
            // alternate between the given colour and brick.
            float s = size * kit.Range(0.25f, 0.5f);
            kit.Box(t, "Block", new Vector3(kit.Jitter(size * 0.9f), s * 0.3f + size * 0.2f, kit.Jitter(size * 0.5f)), new Vector3(s * 1.3f, s * 0.6f, s),
                kit.Vary(i % 2 == 0 ? colour : Brick, 0.1f), new Vector3(kit.Jitter(15), kit.Range(0, 180), kit.Jitter(15)));
        }
        kit.Decor(t, "Beam", PrimitiveShape.Cube, new Vector3(0, size * 0.6f, 0), new Vector3(0.18f, 0.18f, size * 2.2f), Timber, new Vector3(20, 30, 0));
    }

    private void BuildSquare(MapKit kit)
    {
        var square = kit.Group("Square", Vector3.Zero);
        var stone = new Color(0.66f, 0.64f, 0.6f);
        kit.Solid(square, "Basin", PrimitiveShape.Cylinder, new Vector3(0, 0.4f, 0), new Vector3(6f, 0.8f, 6f), stone);
        // The basin's top is at 0.8, so this thin disc lies just on it and is not hidden inside.
        kit.Decor(square, "Water", PrimitiveShape.Cylinder, new Vector3(0, 0.81f, 0), new Vector3(5.4f, 0.02f, 5.4f), new Color(0.25f, 0.3f, 0.33f));
        kit.Solid(square, "Pedestal", PrimitiveShape.Cylinder, new Vector3(0, 1.6f, 0), new Vector3(1.2f, 3.2f, 1.2f), kit.Vary(stone, 0.05f));
        // Centred 0.9 above the pedestal's top at 3.2, which is half the statue's height, so it
        // stands on it.
        kit.Solid(square, "Statue", PrimitiveShape.Capsule, new Vector3(0, 4.1f, 0), new Vector3(0.7f, 1.8f, 0.7f), new Color(0.35f, 0.42f, 0.38f));
        foreach (var (x, z) in new[] { (-11f, -7f), (11f, -7f), (-11f, 7f), (11f, 7f) })
        {
            kit.Solid(square, "LampPost", PrimitiveShape.Cylinder, new Vector3(x, 2f, z), new Vector3(0.16f, 4f, 0.16f), new Color(0.15f, 0.15f, 0.15f));
            kit.Decor(square, "Lamp", PrimitiveShape.Sphere, new Vector3(x, 4.1f, z), new Vector3(0.4f), new Color(0.85f, 0.8f, 0.6f));
        }
        // The two sandbag walls are the same piece turned half a circle round the fountain, so
        // each side of the square gets equal cover.
        kit.Sandbags(square, new Vector3(-6, 0, -5), 20, 4f, 3);
        kit.Sandbags(square, new Vector3(6, 0, 5), 200, 4f, 3);
        // A knocked-out tank in the square's south-east corner.
        var tank = kit.Group("Tank", new Vector3(8.5f, 0, -4), -30, square);
        var paint = new Color(0.3f, 0.32f, 0.24f);
        kit.Box(tank, "Hull", new Vector3(0, 1.1f, 0), new Vector3(2.8f, 1.2f, 5.6f), paint);
        kit.Box(tank, "Track", new Vector3(-1.55f, 0.55f, 0), new Vector3(0.6f, 1.1f, 5.8f), new Color(0.16f, 0.15f, 0.14f));
        kit.Box(tank, "Track", new Vector3(1.55f, 0.55f, 0), new Vector3(0.6f, 1.1f, 5.8f), new Color(0.16f, 0.15f, 0.14f));
        kit.Solid(tank, "Turret", PrimitiveShape.Cylinder, new Vector3(0, 2.05f, 0.3f), new Vector3(2f, 0.7f, 2f), kit.Vary(paint, 0.05f));
        // A cylinder stands upright by default; the 80 degree turn lays the barrel nearly flat
        // towards -z, which is the tank's front. Its rear end just enters the turret.
        kit.Decor(tank, "Gun", PrimitiveShape.Cylinder, new Vector3(0, 2.1f, -1.9f), new Vector3(0.16f, 2.6f, 0.16f), new Color(0.16f, 0.15f, 0.14f), new Vector3(80, 0, 0));
        RubbleHeap(kit, square, new Vector3(-9, 0, 5), 1.4f, Plaster[1]);
    }

    private void BuildStreets(MapKit kit)
    {
        var streets = kit.Group("Streets", Vector3.Zero);
        foreach (var (x, z, s) in new[] { (-32f, -44f, 1.3f), (8.5f, -24f, 1.2f), (32f, -12f, 1.5f), (-54f, 0f, 1.4f), (-32f, 12f, 1.2f), (54f, 24f, 1.3f),
                     (-10f, 24f, 1.4f), (32f, 44f, 1.2f), (-53f, -24f, 1.1f), (10f, -44f, 1.1f), (-8.5f, -4f, 1.0f) })
            RubbleHeap(kit, streets, new Vector3(x, 0, z), s, Plaster[(int)(MathF.Abs(x + z)) % Plaster.Length]);
        // A burnt-out car and a lorry, barricades of sandbags and crates across the lanes.
        foreach (var (x, z, yaw) in new[] { (-32f, -8f, 15f), (32f, 8f, 195f), (-10f, 44f, 80f) })
        {
            // Body, cabin and wheels are local to the car, so the one yaw in the list turns the
            // whole wreck.
            var car = kit.Group("Car", new Vector3(x, 0, z), yaw, streets);
            var burnt = kit.Vary(new Color(0.2f, 0.18f, 0.17f), 0.1f);
            kit.Box(car, "Body", new Vector3(0, 0.65f, 0), new Vector3(1.7f, 0.8f, 4.2f), burnt);
            kit.Box(car, "Cabin", new Vector3(0, 1.3f, 0.3f), new Vector3(1.5f, 0.6f, 2f), kit.Vary(burnt, 0.1f));
            foreach (var p in new[] { new Vector3(-0.85f, 0.3f, -1.3f), new Vector3(0.85f, 0.3f, -1.3f), new Vector3(-0.85f, 0.3f, 1.3f), new Vector3(0.85f, 0.3f, 1.3f) })
                kit.Decor(car, "Wheel", PrimitiveShape.Cylinder, p, new Vector3(0.6f, 0.2f, 0.6f), new Color(0.1f, 0.1f, 0.1f), new Vector3(0, 0, 90));
        }
        // These four block the side lanes at x = 32 and -32, level with the outer rows of houses.
        kit.Sandbags(streets, new Vector3(-32, 0, -34), 0, 4.5f, 3);
        kit.Sandbags(streets, new Vector3(32, 0, -36), 0, 4.5f, 3);
        kit.Sandbags(streets, new Vector3(-32, 0, 36), 180, 4.5f, 3);
        kit.Sandbags(streets, new Vector3(32, 0, 35), 180, 4.5f, 3);
        kit.Sandbags(streets, new Vector3(-10, 0, -10), 90, 3.5f, 3);
        kit.Sandbags(streets, new Vector3(10, 0, 10), 90, 3.5f, 3);
        foreach (var (x, z) in new[] { (-55f, -50f), (-22f, -50f), (22f, -52f), (55f, -46f), (-55f, 48f), (22f, 50f), (-22f, 52f), (55f, 52f), (10f, -20f), (-12f, 18f) })
            kit.Crate(streets, new Vector3(x, 0, z), 1.0f, kit.Range(0, 90));
        // Telegraph poles and a smoking ruin or two.
        foreach (var (x, z) in new[] { (-37.5f, -24f), (37.5f, -4f), (-37.5f, 4f), (37.5f, 24f), (-14.5f, -24f), (14.5f, 24f) })
            kit.Solid(streets, "Pole", PrimitiveShape.Cylinder, new Vector3(x, 3.5f, z), new Vector3(0.22f, 7f, 0.22f), Timber);
        // Takes the first three shelled plots in table order, at present (-20, -34), (44, -34) and
        // (20, -14). Reordering the table or changing its flags moves the smoke.
        foreach (var (at, _, shelled) in houses.Where(h => h.shelled).Take(3))
            for (int i = 0; i < 8; i++)
            {
                // Runs from 0 to exactly 1 over the eight puffs. Over that span a plume climbs
                // from 4 to 18, drifts 5 in x and 7 in z, swells from 2 to 9 and fades from 0.4 to
                // 0.2.
                float k = i / 7f;
                kit.Decor(streets, "Smoke", PrimitiveShape.Sphere, at + new Vector3(k * 5, 4 + k * 14, k * 7), new Vector3(2 + k * 7), new Color(0.22f + k * 0.2f, 0.22f + k * 0.2f, 0.23f + k * 0.2f, 0.4f - k * 0.2f));
            }
    }

    /// <summary>
    /// Props are placed as offsets from bombSites, so they follow a site that is moved; the houses
    /// and barricades round it do not.
    /// </summary>
    private void BuildBombSites(MapKit kit)
    {
        // An artillery piece with its shells at one crossing, a supply dump at the other.
        var gun = kit.Group("FieldGun", bombSites[0] + new Vector3(-3.5f, 0, 1.5f), 150);
        var steel = new Color(0.28f, 0.3f, 0.26f);
        kit.Box(gun, "Shield", new Vector3(0, 1.0f, 0), new Vector3(2.2f, 1.4f, 0.12f), steel);
        kit.Decor(gun, "Barrel", PrimitiveShape.Cylinder, new Vector3(0, 1.1f, -1.6f), new Vector3(0.18f, 3.2f, 0.18f), new Color(0.18f, 0.18f, 0.17f), new Vector3(85, 0, 0));
        kit.Box(gun, "Trail", new Vector3(0, 0.3f, 1.6f), new Vector3(0.4f, 0.3f, 3f), steel);
        kit.Solid(gun, "Wheel", PrimitiveShape.Cylinder, new Vector3(-1.2f, 0.6f, 0.2f), new Vector3(1.2f, 0.15f, 1.2f), new Color(0.15f, 0.15f, 0.14f), new Vector3(0, 0, 90));
        kit.Solid(gun, "Wheel", PrimitiveShape.Cylinder, new Vector3(1.2f, 0.6f, 0.2f), new Vector3(1.2f, 0.15f, 1.2f), new Color(0.15f, 0.15f, 0.14f), new Vector3(0, 0, 90));
        var shells = kit.Group("Shells", bombSites[0] + new Vector3(3, 0, -1), 20);
        kit.Crate(shells, Vector3.Zero, 1f, 5);
        // A crate's position is its base, so this one at y = 1 stands on the crate of size 1 below
        // it.
        kit.Crate(shells, new Vector3(0, 1f, 0), 0.8f, 30);
        kit.Crate(shells, new Vector3(1.2f, 0, 0.2f), 0.9f, -10);
        var dump = kit.Group("SupplyDump", bombSites[1] + new Vector3(3.2f, 0, 1), -10);
        for (int i = 0; i < 3; i++)
            kit.Crate(dump, new Vector3(0, 0, -1.2f + i * 1.2f), 1.1f, kit.Jitter(6));
        // Rests on the middle crate of the row, whose top is at 1.1.
        kit.Crate(dump, new Vector3(0, 1.1f, 0), 1.0f, 12);
        // The dump is 3.2 to one side of the site, so drums at about -6.5 land on the other side
        // and leave the marked disc open between them.
        foreach (var p in new[] { new Vector3(-6.5f, 0, -1f), new Vector3(-6f, 0, 0.2f), new Vector3(-6.6f, 0, 1.2f) })
            kit.Solid(dump, "Drum", PrimitiveShape.Cylinder, p + new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f), kit.Vary(new Color(0.32f, 0.35f, 0.22f), 0.1f));
        foreach (var site in bombSites)
            kit.Decor(kit.root, "Marking", PrimitiveShape.Cylinder, site + new Vector3(0, 0.03f, 0), new Vector3(4f, 0.02f, 4f), new Color(0.5f, 0.47f, 0.4f));
    }
}
