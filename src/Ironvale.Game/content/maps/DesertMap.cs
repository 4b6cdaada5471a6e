namespace Brennic.Ironvale;

/// <summary>
/// A North African village of adobe houses on both banks of a dry riverbed that runs east to west across
/// the middle. Flat roofs reached by outside stairs watch over the bed; ruins, palms, low courtyard walls
/// and market stalls give cover from close to long range. West and east lanes cross the bed on either
/// side of the village centre.
/// </summary>
public sealed class DesertMap : GameMap
{
    public const string SceneName = "DesertLevel";
    /// <summary>
    /// The bed floor lies at y = -1.2. Pickups in the bed use this too, so they stay on the floor
    /// if the depth changes.
    /// </summary>
    private const float BedDepth = 1.2f;
    /// <summary>
    /// Half the width of the flat floor, which runs from z = -4 to 4.
    /// </summary>
    private const float BedHalf = 4f;
    /// <summary>
    /// Each bank rises 1.2 over these 3 units, a slope of about 22 degrees. A narrower bank is
    /// steeper and harder to climb out of.
    /// </summary>
    private const float BankWidth = 3f;

    private static readonly Color Sand = new(0.83f, 0.7f, 0.5f);
    private static readonly Color BedSand = new(0.74f, 0.6f, 0.42f);
    private static readonly Color Adobe = new(0.8f, 0.63f, 0.45f);
    private static readonly Color PaleAdobe = new(0.86f, 0.75f, 0.6f);
    private static readonly Color Wood = new(0.42f, 0.3f, 0.18f);

    /// <summary>
    /// Blue starts south at z = -50 and red north at z = 50, turned half a circle from blue. Blue's
    /// entries come first.
    /// </summary>
    private static readonly MapSpawn[] spawns =
        SpawnRow(BlueTeam, new Vector3(0, 0, -50), 0).Concat(SpawnRow(RedTeam, new Vector3(0, 0, 50), 180)).ToArray();

    /// <summary>
    /// Four lie at ground level and two on the bed floor. An entry with z between -4 and 4 needs y
    /// = -BedDepth, or it hangs in the air over the channel.
    /// </summary>
    private static readonly MapPickup[] pickups =
    {
        new(PickupKind.Ammo, new Vector3(-24, 0, -14)),
        new(PickupKind.Ammo, new Vector3(31, 0, 10.5f)),
        new(PickupKind.Ammo, new Vector3(2, -BedDepth, 0)),
        new(PickupKind.Health, new Vector3(24, 0, -16)),
        new(PickupKind.Health, new Vector3(-26, 0, 15)),
        new(PickupKind.Health, new Vector3(-44, -BedDepth, 1)),
    };

    /// <summary>
    /// Both sites are on the north bank, so blue has to cross the bed to reach them. BuildVillage
    /// puts a depot on each entry.
    /// </summary>
    private static readonly Vector3[] bombSites = { new(-30, 0, 33), new(31, 0, 36) };

    public override string Name => SceneName;
    public override IReadOnlyList<MapSpawn> SpawnPoints => spawns;
    public override IReadOnlyList<MapPickup> Pickups => pickups;
    public override IReadOnlyList<Vector3> BombSites => bombSites;
    public override MapPose InspectorCamera => MapPose.Looking(new Vector3(-62, 46, -74), new Vector3(2, 0, 4));
    /// <summary>
    /// Looks from eye height on blue's side towards the bed in the middle of the map.
    /// </summary>
    public override MapPose SoldierView => MapPose.Looking(new Vector3(4, 1.6f, -47), new Vector3(-4, 1.4f, 0));
    protected override int Seed => 1942;

    protected override Vector3 SunDirection => new(0.45f, -0.62f, 0.55f);
    protected override Color SunColor => new(1f, 0.9f, 0.72f);
    protected override float SunIntensity => 1.15f;

    protected override void ApplyLook(RenderSettings look)
    {
        look.ambientLight = new Color(0.55f, 0.5f, 0.45f);
        look.skyColor = new Color(0.62f, 0.74f, 0.86f);
        look.fogColor = new Color(0.86f, 0.78f, 0.64f);
        look.fog = true;
        look.fogStartDistance = 45f;
        // A viewer in the middle sees the dunes, 120 to 160 away, through part of the fog, while
        // the mountains at about 260 lie past its end.
        look.fogEndDistance = 240f;
    }

    internal override void BuildGeometry(MapKit kit)
    {
        BuildGround(kit);
        BuildOuterWall(kit);
        BuildVillage(kit);
        BuildBed(kit);
        BuildPalms(kit);
        BuildCover(kit);
        BuildBackdrop(kit);
    }

    /// <summary>
    /// The ground is two slabs at y = 0 with a lower one between them. Wind streaks whose centre
    /// falls within 8 of the middle line are pushed 14 further out, because a flat patch there
    /// would float above the channel: z = 3 becomes 17 and z = -5 becomes -19. Adding 0.01 before
    /// taking the sign sends an exact 0 north instead of leaving it where it is.
    /// </summary>
    private void BuildGround(MapKit kit)
    {
        var land = kit.Group("Ground", Vector3.Zero);
        // Runs 1 past HalfSize, under the outer wall, so no seam shows at its foot.
        float h = HalfSize + 1;
        // The distance from the middle line to the top of a bank, 7. The sand slabs start here.
        float bank = BedHalf + BankWidth;
        // The desert beyond the walls, below the riverbed so it never shows inside.
        kit.Decor(land, "Desert", PrimitiveShape.Plane, new Vector3(0, -BedDepth - 1.1f, 0), new Vector3(900, 0, 900), new Color(0.8f, 0.66f, 0.47f));
        kit.Block(land, "Sand", new Vector3(-h, -1, -h), new Vector3(h, 0, -bank), Sand);
        kit.Block(land, "Sand", new Vector3(-h, -1, bank), new Vector3(h, 0, h), Sand);
        // Reaches under both banks as far as z = 7, so there is solid ground below the ramps and
        // no hole where they meet the floor.
        kit.Block(land, "Riverbed", new Vector3(-h, -BedDepth - 1, -bank), new Vector3(h, -BedDepth, bank), BedSand);
        // Runs from the edge of the floor at z = -4 up to the sand at z = -7, which also hides the
        // cut side of the sand slab.
        kit.Ramp(land, "BankSouth", new Vector3(0, -BedDepth, -BedHalf), new Vector3(0, 0, -bank), 2 * h, kit.Vary(Sand, 0.04f));
        kit.Ramp(land, "BankNorth", new Vector3(0, -BedDepth, BedHalf), new Vector3(0, 0, bank), 2 * h, kit.Vary(Sand, 0.04f));
        // Wind-blown streaks and trodden paths: colour only.
        for (int i = 0; i < 26; i++)
            kit.Patch(land, new Vector3(kit.Range(-55, 55), 0, kit.Range(-55, 55) is var z && MathF.Abs(z) < bank + 1 ? z + 2 * bank * MathF.Sign(z + 0.01f) : z),
                new Vector3(kit.Range(4, 12), 0, kit.Range(2, 6)), kit.Vary(new Color(0.8f, 0.66f, 0.46f), 0.05f), kit.Range(0, 180));
        // A darker strip 2.2 wide down the middle of the floor, at the floor's height and not the
        // banks'.
        kit.Patch(land, new Vector3(0, -BedDepth, 0), new Vector3(2 * h, 0, 2.2f), new Color(0.66f, 0.53f, 0.38f));
        // This path and the next run from the spawn rows at 50 to z = 10, just short of the banks.
        kit.Patch(land, new Vector3(0, 0, -30), new Vector3(3, 0, 40), new Color(0.76f, 0.62f, 0.44f));
        kit.Patch(land, new Vector3(0, 0, 30), new Vector3(3, 0, 40), new Color(0.76f, 0.62f, 0.44f));
    }

    private void BuildOuterWall(MapKit kit)
    {
        var wall = kit.Group("OuterWall", Vector3.Zero);
        float h = HalfSize;
        var colour = new Color(0.74f, 0.58f, 0.41f);
        // Walls go down to y = -3, below both the bed floor at -1.2 and the desert plane at -2.3.
        // Ending them at ground level would leave the channel open at its east and west ends.
        kit.Block(wall, "Wall", new Vector3(-h - 1.5f, -3, -h - 1.5f), new Vector3(h + 1.5f, 5, -h), colour);
        kit.Block(wall, "Wall", new Vector3(-h - 1.5f, -3, h), new Vector3(h + 1.5f, 5, h + 1.5f), colour);
        // Fits between the two long walls, which already cover the corners.
        kit.Block(wall, "Wall", new Vector3(-h - 1.5f, -3, -h), new Vector3(-h, 5, h), colour);
        kit.Block(wall, "Wall", new Vector3(h, -3, -h), new Vector3(h + 1.5f, 5, h), colour);
        // Crenellations and corner towers.
        for (float s = -h; s <= h; s += 4)
            foreach (var p in new[] { new Vector3(s, 5.4f, -h - 0.75f), new Vector3(s, 5.4f, h + 0.75f), new Vector3(-h - 0.75f, 5.4f, s), new Vector3(h + 0.75f, 5.4f, s) })
                kit.Box(wall, "Merlon", p, new Vector3(1.6f, 0.8f, 1.6f), kit.Vary(colour, 0.04f));
        // Towers are 5 wide and centred on the corners, so they swallow the merlons that the loop
        // above puts at both ends of each side.
        foreach (var c in new[] { new Vector3(-h, 0, -h), new Vector3(h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, h) })
            kit.Box(wall, "Tower", c + new Vector3(0, 3.5f, 0), new Vector3(5, 11, 5), kit.Vary(colour, 0.05f));
    }

    /// <summary>A flat-roofed adobe house, door on its −z side; with outside stairs to the roof on its +x side.</summary>
    private void House(MapKit kit, Vector3 position, float yaw, float w, float d, bool roofStairs, bool backDoor = false)
    {
        // Everything below is local to the house. In one turned by 180 the door faces north and
        // the roof stairs, on local +x, end up on the west.
        var t = kit.Group("AdobeHouse", position, yaw);
        // An even chance of the darker or the paler adobe.
        var colour = kit.Vary(kit.Range(0, 1) < 0.5f ? Adobe : PaleAdobe, 0.05f);
        const float height = 3f, thick = 0.4f, roofTop = 3.1f;
        float x0 = -w / 2, x1 = w / 2, z0 = -d / 2, z1 = d / 2;
        // Windows are set as shares of the width so that they stay clear of the door at any size:
        // a house 8 wide has them at 1.44 and 6.56, with the door at 4.
        kit.Wall(t, "Wall", new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), height, thick, colour,
            MapKit.Opening.Door(w / 2), MapKit.Opening.Window(w * 0.18f, 0.8f, 1.2f, 0.8f), MapKit.Opening.Window(w * 0.82f, 0.8f, 1.2f, 0.8f));
        kit.Wall(t, "Wall", new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), height, thick, colour,
            backDoor ? new[] { MapKit.Opening.Door(w / 2) } : new[] { MapKit.Opening.Window(w / 2, 0.8f, 1.3f, 0.7f) });
        // Side walls start and end half a wall thickness in, so they meet the front and back walls
        // without sharing their space.
        kit.Wall(t, "Wall", new Vector3(x0, 0, z0 + thick / 2), new Vector3(x0, 0, z1 - thick / 2), height, thick, colour, MapKit.Opening.Window(d / 2, 0.7f, 1.3f, 0.7f));
        kit.Wall(t, "Wall", new Vector3(x1, 0, z0 + thick / 2), new Vector3(x1, 0, z1 - thick / 2), height, thick, colour, MapKit.Opening.Window(d * 0.3f, 0.7f, 1.3f, 0.7f));
        // The slab spans y = 2.8 to 3.1 and takes in the top 0.2 of the walls, so no light shows
        // between wall and roof.
        kit.Block(t, "Roof", new Vector3(x0 - 0.1f, height - 0.2f, z0 - 0.1f), new Vector3(x1 + 0.1f, roofTop, z1 + 0.1f), kit.Vary(colour, 0.04f));
        // Roof beams poking out under the parapet.
        for (float x = x0 + 0.8f; x < x1 - 0.4f; x += 1.2f)
            kit.Decor(t, "Viga", PrimitiveShape.Cylinder, new Vector3(x, height - 0.35f, z0 - 0.3f), new Vector3(0.16f, 0.6f, 0.16f), Wood, new Vector3(90, 0, 0));
        kit.Decor(t, "Doorway", PrimitiveShape.Cube, new Vector3(0, 2.5f, z0 - 0.22f), new Vector3(1.9f, 0.16f, 0.1f), Wood);
        // Parapet round the roof; on the stair side it leaves a gap at the landing.
        var p = kit.Vary(colour, 0.05f);
        // The stairs start 0.2 in from the front and run 3.9, so in a house 7 deep the landing
        // spans z = 0.6 to 2.0. The 13 * 0.3 must match the length kit.Stairs builds for roofTop.
        float landing0 = z0 + 0.2f + 13 * 0.3f, landing1 = landing0 + 1.4f;
        kit.Block(t, "Parapet", new Vector3(x0 - 0.1f, roofTop, z0 - 0.1f), new Vector3(x1 + 0.1f, roofTop + 0.5f, z0 + 0.15f), p);
        kit.Block(t, "Parapet", new Vector3(x0 - 0.1f, roofTop, z1 - 0.15f), new Vector3(x1 + 0.1f, roofTop + 0.5f, z1 + 0.1f), p);
        kit.Block(t, "Parapet", new Vector3(x0 - 0.1f, roofTop, z0 + 0.15f), new Vector3(x0 + 0.15f, roofTop + 0.5f, z1 - 0.15f), p);
        // With stairs, the +x parapet is built in two parts round the landing; without them, it is
        // one unbroken piece.
        if (roofStairs)
        {
            kit.Block(t, "Parapet", new Vector3(x1 - 0.15f, roofTop, z0 + 0.15f), new Vector3(x1 + 0.1f, roofTop + 0.5f, landing0), p);
            // In a house 5.65 deep or less the landing already reaches the back parapet, and this
            // piece would have no length or a negative one.
            if (landing1 < z1 - 0.15f)
                kit.Block(t, "Parapet", new Vector3(x1 - 0.15f, roofTop, landing1), new Vector3(x1 + 0.1f, roofTop + 0.5f, z1 - 0.15f), p);
            // The flight is 1.1 wide and stands 0.2 off the wall line, just clear of the roof's
            // edge.
            kit.Stairs(t, new Vector3(x1 + 0.75f, 0, z0 + 0.2f), 0, roofTop, 1.1f, kit.Vary(colour, 0.06f));
            // A solid block from the ground to the height of the roof. It fills the step between
            // the last stair and the slab's edge at x1 + 0.1, so the walk across is level.
            kit.Block(t, "Landing", new Vector3(x1 + 0.1f, 0, landing0), new Vector3(x1 + 1.3f, roofTop, landing1), kit.Vary(colour, 0.06f));
            // Roof waypoints are added just for houses that can be climbed: one by the parapet
            // gap, one in the middle and one in the far front corner.
            kit.Waypoint(t, new Vector3(x1 - 1.2f, roofTop, (landing0 + landing1) / 2));
            kit.Waypoint(t, new Vector3(0, roofTop, 0));
            kit.Waypoint(t, new Vector3(x0 + 1.2f, roofTop, z0 + 1.2f));
        }
        else
        {
            kit.Block(t, "Parapet", new Vector3(x1 - 0.15f, roofTop, z0 + 0.15f), new Vector3(x1 + 0.1f, roofTop + 0.5f, z1 - 0.15f), p);
        }
        // One point on each side of the doorway and one in the middle of the room, on the line x =
        // 0. The table and the jar stand in the back corners to keep that line clear.
        kit.Waypoint(t, new Vector3(0, 0, z0 - 1.3f));
        kit.Waypoint(t, new Vector3(0, 0, z0 + 1.2f));
        kit.Waypoint(t, new Vector3(0, 0, 0));
        // Carries the same line out through the back door, so a route can lead through the house.
        if (backDoor)
        {
            kit.Waypoint(t, new Vector3(0, 0, z1 - 1.2f));
            kit.Waypoint(t, new Vector3(0, 0, z1 + 1.3f));
        }
        // A few things inside: a low table and jars.
        kit.Box(t, "Table", new Vector3(x0 + 1.1f, 0.35f, z1 - 1.0f), new Vector3(1.2f, 0.7f, 0.8f), Wood);
        kit.Solid(t, "Jar", PrimitiveShape.Cylinder, new Vector3(x1 - 0.7f, 0.45f, z1 - 0.7f), new Vector3(0.5f, 0.9f, 0.5f), new Color(0.62f, 0.4f, 0.28f));
    }

    /// <summary>A shelled house: stumps of wall of uneven height and heaps of mud brick.</summary>
    private void Ruin(MapKit kit, Vector3 position, float yaw, float w, float d)
    {
        // Walls here are loose boxes and not kit.Wall, so each piece can have a height of its own.
        var t = kit.Group("Ruin", position, yaw);
        var colour = kit.Vary(Adobe, 0.06f);
        // Rounds down: a ruin 8 wide has five pieces of 1.6, one 7 wide has four of 1.75. A width
        // below 1.5 would leave the front and back without walls.
        int pieces = (int)(w / 1.5f);
        for (int i = 0; i < pieces; i++)
        {
            float x = -w / 2 + (i + 0.5f) * w / pieces;
            // One front piece is left out as the way in. With five pieces it is the middle one;
            // with four it is the one just right of the middle.
            float hf = i == pieces / 2 ? 0f : kit.Range(0.9f, 2.6f);
            float hb = kit.Range(1.2f, 3f);
            if (hf > 0) kit.Box(t, "WallFront", new Vector3(x, hf / 2, -d / 2), new Vector3(w / pieces + 0.01f, hf, 0.45f), kit.Vary(colour, 0.04f));
            // Leaves out the second piece and every third one after it, so a back wall of five has
            // gaps at i = 1 and i = 4, and one of four just at i = 1.
            if (i % 3 != 1) kit.Box(t, "WallBack", new Vector3(x, hb / 2, d / 2), new Vector3(w / pieces + 0.01f, hb, 0.45f), kit.Vary(colour, 0.04f));
        }
        float hs = kit.Range(1.5f, 2.8f);
        kit.Box(t, "WallSide", new Vector3(-w / 2, hs / 2, 0), new Vector3(0.45f, hs, d - 0.45f), colour);
        // Covers just the front half of the +x side. The open back half is another way in, and the
        // waypoint at the end of this method stands there.
        kit.Box(t, "WallSide", new Vector3(w / 2, 0.6f, -d / 4), new Vector3(0.45f, 1.2f, d / 2 - 0.2f), colour);
        for (int i = 0; i < 7; i++)
        {
            float s = kit.Range(0.4f, 0.8f);
            // Spread over the inside of the ruin, with each block centred at half its height so
            // that it sits on the ground before its small tilt.
            kit.Box(t, "Rubble", new Vector3(kit.Jitter(w * 0.35f), s * 0.3f, kit.Jitter(d * 0.3f)), new Vector3(s * 1.3f, s * 0.6f, s), kit.Vary(colour, 0.1f),
                new Vector3(kit.Jitter(8), kit.Range(0, 180), kit.Jitter(8)));
        }
        kit.Box(t, "Beam", new Vector3(0.5f, 1.2f, 0.2f), new Vector3(0.2f, 0.2f, d * 0.8f), Wood, new Vector3(20, 12, 0));
        kit.Waypoint(t, new Vector3(w / 2 - 1.2f, 0, d / 4 + 0.4f));
    }

    private void BuildVillage(MapKit kit)
    {
        // South bank: blue's side.
        House(kit, new Vector3(-38, 0, -28), 0, 8, 7, roofStairs: true);
        House(kit, new Vector3(-22, 0, -30), 0, 7, 6, roofStairs: false, backDoor: true);
        House(kit, new Vector3(-12, 0, -17), 180, 9, 7, roofStairs: true);
        House(kit, new Vector3(14, 0, -30), 0, 8, 6, roofStairs: false, backDoor: true);
        House(kit, new Vector3(30, 0, -24), 90, 9, 7, roofStairs: true);
        House(kit, new Vector3(45, 0, -36), 0, 7, 7, roofStairs: false);
        Ruin(kit, new Vector3(6, 0, -15), 0, 8, 6);
        Ruin(kit, new Vector3(-47, 0, -14), 90, 7, 6);

        // North bank: red's side, round the two depots that blue comes to blow up.
        House(kit, new Vector3(-40, 0, 24), 180, 8, 7, roofStairs: true, backDoor: true);
        House(kit, new Vector3(-18, 0, 30), 90, 8, 7, roofStairs: false, backDoor: true);
        House(kit, new Vector3(-6, 0, 19), 180, 9, 7, roofStairs: true);
        House(kit, new Vector3(12, 0, 27), 180, 8, 6, roofStairs: false, backDoor: true);
        House(kit, new Vector3(40, 0, 22), 180, 9, 7, roofStairs: true);
        House(kit, new Vector3(20, 0, 44), 180, 7, 6, roofStairs: false);
        House(kit, new Vector3(-30, 0, 46), 180, 8, 6, roofStairs: false);
        Ruin(kit, new Vector3(26, 0, 14), 180, 8, 6);
        Ruin(kit, new Vector3(48, 0, 40), 90, 7, 6);

        // Courtyard walls: waist-high cover on the lanes.
        var walls = kit.Group("CourtyardWalls", Vector3.Zero);
        var wc = kit.Vary(Adobe, 0.05f);
        kit.Block(walls, "LowWall", new Vector3(-30, 0, -20.3f), new Vector3(-24, 1.2f, -19.7f), wc);
        kit.Block(walls, "LowWall", new Vector3(18, 0, -18.3f), new Vector3(24, 1.2f, -17.7f), wc);
        kit.Block(walls, "LowWall", new Vector3(-36, 0, 36.7f), new Vector3(-24, 1.2f, 37.3f), wc);
        kit.Block(walls, "LowWall", new Vector3(24, 0, 29.7f), new Vector3(36, 1.2f, 30.3f), wc);
        kit.Block(walls, "LowWall", new Vector3(-6.3f, 0, 28), new Vector3(-5.7f, 1.2f, 36), wc);
        kit.Block(walls, "LowWall", new Vector3(5.7f, 0, -40), new Vector3(6.3f, 1.2f, -34), wc);

        // Market stalls in the middle of the south bank and a well on the north.
        foreach (var (x, z, yaw) in new[] { (-2f, -28f, 0f), (3f, -26f, 20f), (-3f, 27f, 180f) })
        {
            var stall = kit.Group("Stall", new Vector3(x, 0, z), yaw);
            kit.Box(stall, "Counter", new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1f, 0.9f), Wood);
            foreach (float px in new[] { -1.15f, 1.15f })
                kit.Solid(stall, "Pole", PrimitiveShape.Cylinder, new Vector3(px, 1.2f, 0.6f), new Vector3(0.12f, 2.4f, 0.12f), Wood);
            kit.Screen(stall, "Awning", PrimitiveShape.Cube, new Vector3(0, 2.3f, 0.1f), new Vector3(2.8f, 0.06f, 1.8f),
                kit.Vary(new Color(0.7f, 0.25f, 0.2f), 0.2f), new Vector3(-12, 0, 0));
            kit.Decor(stall, "Goods", PrimitiveShape.Sphere, new Vector3(-0.5f, 1.1f, 0), new Vector3(0.5f, 0.3f, 0.5f), new Color(0.85f, 0.6f, 0.2f));
        }
        // A domed shrine on blue's side and a minaret among red's houses: landmarks to call out.
        var shrine = kit.Group("Shrine", new Vector3(40, 0, -47), 0);
        var white = new Color(0.9f, 0.87f, 0.8f);
        kit.Box(shrine, "Cube", new Vector3(0, 2.2f, 0), new Vector3(6, 4.4f, 6), white);
        kit.Solid(shrine, "Drum", PrimitiveShape.Cylinder, new Vector3(0, 4.8f, 0), new Vector3(4.6f, 0.8f, 4.6f), kit.Vary(white, 0.03f));
        kit.Solid(shrine, "Dome", PrimitiveShape.Sphere, new Vector3(0, 5.2f, 0), new Vector3(4.4f), kit.Vary(white, 0.02f));
        kit.Decor(shrine, "Door", PrimitiveShape.Cube, new Vector3(0, 1.1f, -3.02f), new Vector3(1.2f, 2.2f, 0.05f), new Color(0.25f, 0.35f, 0.45f));
        var minaret = kit.Group("Minaret", new Vector3(-12, 0, 40), 0);
        kit.Box(minaret, "Base", new Vector3(0, 2, 0), new Vector3(3, 4, 3), PaleAdobe);
        kit.Solid(minaret, "Shaft", PrimitiveShape.Cylinder, new Vector3(0, 7, 0), new Vector3(2.2f, 10, 2.2f), kit.Vary(PaleAdobe, 0.03f));
        kit.Decor(minaret, "Balcony", PrimitiveShape.Cylinder, new Vector3(0, 10.5f, 0), new Vector3(3f, 0.4f, 3f), Adobe);
        kit.Decor(minaret, "Cap", PrimitiveShape.Cone, new Vector3(0, 13.2f, 0), new Vector3(2.2f, 2.4f, 2.2f), new Color(0.4f, 0.5f, 0.45f));

        var well = kit.Group("Well", new Vector3(4, 0, 36));
        kit.Solid(well, "Rim", PrimitiveShape.Cylinder, new Vector3(0, 0.45f, 0), new Vector3(2f, 0.9f, 2f), new Color(0.6f, 0.55f, 0.48f));
        kit.Decor(well, "Water", PrimitiveShape.Cylinder, new Vector3(0, 0.91f, 0), new Vector3(1.6f, 0.02f, 1.6f), new Color(0.12f, 0.14f, 0.16f));
        kit.Box(well, "Beam", new Vector3(0, 2.2f, 0), new Vector3(2.4f, 0.15f, 0.15f), Wood);
        foreach (float px in new[] { -1.1f, 1.1f })
            kit.Box(well, "Post", new Vector3(px, 1.1f, 0), new Vector3(0.15f, 2.2f, 0.15f), Wood);

        // The depots of the bomb sites: stacked ammunition crates and fuel drums beside an open yard.
        foreach (var site in bombSites)
        {
            var depot = kit.Group("Depot", site);
            kit.Crate(depot, new Vector3(-3.2f, 0, 1.5f), 1.1f, 10);
            kit.Crate(depot, new Vector3(-3.1f, 1.1f, 1.4f), 0.9f, 35);
            kit.Crate(depot, new Vector3(-4.3f, 0, 0.3f), 1.0f, -15);
            foreach (var p in new[] { new Vector3(3.2f, 0, 1.2f), new Vector3(3.9f, 0, 0.4f), new Vector3(3.4f, 0, -0.5f) })
                kit.Solid(depot, "Drum", PrimitiveShape.Cylinder, p + new Vector3(0, 0.45f, 0), new Vector3(0.6f, 0.9f, 0.6f), kit.Vary(new Color(0.32f, 0.35f, 0.22f), 0.1f));
            kit.Decor(depot, "Marking", PrimitiveShape.Cylinder, new Vector3(0, 0.015f, 0), new Vector3(4f, 0.02f, 4f), new Color(0.7f, 0.55f, 0.36f));
            kit.Screen(depot, "Tarp", PrimitiveShape.Cube, new Vector3(-3.5f, 2.3f, 0.9f), new Vector3(2.8f, 0.05f, 2.6f), new Color(0.45f, 0.44f, 0.3f), new Vector3(0, 0, 8));
        }
    }

    private void BuildBed(MapKit kit)
    {
        var bed = kit.Group("Riverbed", new Vector3(0, -BedDepth, 0));
        var stone = new Color(0.62f, 0.56f, 0.47f);
        foreach (var (x, z, s) in new[] { (-52f, -1.5f, 1.6f), (-33f, 1.8f, 1.2f), (-18f, -1f, 1.8f), (-6f, 2.2f, 1.0f), (10f, -1.8f, 1.4f), (22f, 1.2f, 1.9f), (37f, -0.5f, 1.3f), (50f, 2f, 1.6f) })
            kit.Boulder(bed, new Vector3(x, 0, z), s, stone);
        // A lorry that tried to ford the bed and stayed there.
        var lorry = kit.Group("Lorry", new Vector3(-27, 0, -0.5f), 70, bed);
        var olive = new Color(0.36f, 0.36f, 0.24f);
        kit.Box(lorry, "Chassis", new Vector3(0, 0.9f, 0), new Vector3(2.2f, 0.6f, 6.2f), olive);
        kit.Box(lorry, "Cab", new Vector3(0, 1.8f, -2.2f), new Vector3(2.1f, 1.3f, 1.6f), kit.Vary(olive, 0.05f));
        kit.Box(lorry, "Bed", new Vector3(0, 1.6f, 1.0f), new Vector3(2.2f, 0.9f, 4f), new Color(0.4f, 0.32f, 0.2f));
        kit.Screen(lorry, "Canvas", PrimitiveShape.Cylinder, new Vector3(0, 2.1f, 1.0f), new Vector3(2.2f, 3.9f, 1.6f), new Color(0.55f, 0.5f, 0.36f), new Vector3(90, 0, 0));
        foreach (var p in new[] { new Vector3(-1.1f, 0.45f, -2.2f), new Vector3(1.1f, 0.45f, -2.2f), new Vector3(-1.1f, 0.45f, 1.8f), new Vector3(1.1f, 0.45f, 1.8f) })
            kit.Decor(lorry, "Wheel", PrimitiveShape.Cylinder, p, new Vector3(0.9f, 0.3f, 0.9f), new Color(0.12f, 0.12f, 0.12f), new Vector3(0, 0, 90));
        // Low stone walls that once lined the ford in the middle.
        kit.Block(bed, "FordWall", new Vector3(-2, 0, -2.8f), new Vector3(3, 0.9f, -2.2f), stone);
        kit.Block(bed, "FordWall", new Vector3(14, 0, 2.2f), new Vector3(18, 0.9f, 2.8f), stone);
        kit.Block(bed, "FordWall", new Vector3(42, 0, -2.6f), new Vector3(45, 0.9f, -2.0f), stone);
        for (int i = 0; i < 30; i++)
            kit.Decor(bed, "Pebble", PrimitiveShape.Sphere, new Vector3(kit.Range(-58, 58), 0.05f, kit.Range(-3.5f, 3.5f)), new Vector3(kit.Range(0.2f, 0.5f), 0.15f, kit.Range(0.2f, 0.5f)), kit.Vary(stone, 0.1f));
        foreach (var (x, z) in new[] { (-45f, -3.2f), (-12f, 3.4f), (28f, -3.3f), (47f, 3.3f) })
            Shrub(kit, bed, new Vector3(x, 0, z));
    }

    private static void Shrub(MapKit kit, Transform parent, Vector3 p)
    {
        var t = kit.Group("Shrub", p, kit.Range(0, 360), parent);
        for (int i = 0; i < 3; i++)
            kit.Screen(t, "Leaves", PrimitiveShape.Sphere, new Vector3(kit.Jitter(0.4f), 0.3f, kit.Jitter(0.4f)), new Vector3(kit.Range(0.7f, 1.1f), 0.6f, kit.Range(0.7f, 1.1f)),
                kit.Vary(new Color(0.45f, 0.47f, 0.25f), 0.1f));
    }

    private void Palm(MapKit kit, Vector3 position, float height)
    {
        var t = kit.Group("Palm", position, kit.Range(0, 360));
        float lean = kit.Range(4, 12);
        var trunk = kit.Group("Trunk", Vector3.Zero, 0, t);
        trunk.localRotation = Rotation.Euler(lean, 0, 0);
        var bark = kit.Vary(new Color(0.48f, 0.38f, 0.26f), 0.06f);
        kit.Solid(trunk, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, height / 2, 0), new Vector3(0.45f, height, 0.45f), bark);
        for (float y = 0.6f; y < height; y += 0.7f)
            kit.Decor(trunk, "Ring", PrimitiveShape.Cylinder, new Vector3(0, y, 0), new Vector3(0.52f, 0.12f, 0.52f), new Color(bark.r * 0.8f, bark.g * 0.8f, bark.b * 0.8f));
        var crown = kit.Group("Crown", new Vector3(0, height, 0), 0, trunk);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45 + kit.Jitter(10);
            var frond = kit.Group("Frond", Vector3.Zero, a, crown);
            kit.Screen(frond, "Leaf", PrimitiveShape.Cube, new Vector3(0, -0.2f, 1.5f), new Vector3(0.7f, 0.05f, 3.2f), kit.Vary(new Color(0.32f, 0.45f, 0.18f), 0.12f), new Vector3(kit.Range(15, 35), 0, 0));
        }
        kit.Decor(crown, "Dates", PrimitiveShape.Sphere, new Vector3(0, -0.3f, 0), new Vector3(0.6f, 0.5f, 0.6f), new Color(0.5f, 0.33f, 0.15f));
    }

    private void BuildPalms(MapKit kit)
    {
        // The first ten line the banks at 9 to 10 from the middle line, clear of the slope that
        // ends at 7; the other ten stand among the houses and along the edges.
        foreach (var (x, z) in new[] { (-50f, -9f), (-41f, 9.5f), (-31f, -9f), (-14f, 9f), (-9f, -10f), (8f, 9.5f), (19f, -9f), (33f, 9f), (44f, -9.5f), (53f, 9f),
                     (-52f, -42f), (-8f, -40f), (24f, -44f), (52f, -20f), (-52f, 32f), (-14f, 44f), (8f, 46f), (30f, 46f), (52f, 12f), (-30f, -44f) })
            Palm(kit, new Vector3(x, 0, z), kit.Range(5.5f, 8f));
        foreach (var (x, z) in new[] { (-34f, -38f), (6f, -46f), (40f, -46f), (-46f, 40f), (42f, 48f), (-4f, 10.5f), (22f, -10.5f) })
            Shrub(kit, kit.root, new Vector3(x, 0, z));
    }

    /// <summary>
    /// Sandbags are set 9 to 9.5 from the middle line, about 2 behind the top of the bank, so there
    /// is room to stand between them and the slope.
    /// </summary>
    private void BuildCover(MapKit kit)
    {
        var cover = kit.Group("Cover", Vector3.Zero);
        // Sandbag positions on both banks, overlooking the bed.
        kit.Sandbags(cover, new Vector3(-8, 0, -9), 0, 4.2f, 3);
        // The north bank has the matching piece at -36 with yaw 172, which is this one turned half
        // a circle about the middle of the map.
        kit.Sandbags(cover, new Vector3(36, 0, -9.5f), 8, 3.6f, 3);
        kit.Sandbags(cover, new Vector3(0, 0, 9.5f), 180, 4.2f, 3);
        kit.Sandbags(cover, new Vector3(-36, 0, 9.5f), 172, 3.6f, 3);
        // Crates and carts scattered on the lanes, for short hops between the houses.
        foreach (var (x, z, s) in new[] { (-30f, -36f, 1.0f), (-5f, -36f, 1.1f), (20f, -38f, 0.9f), (36f, -14f, 1.0f), (-44f, -20f, 1.1f),
                     (-44f, 16f, 1.0f), (-14f, 16f, 0.9f), (18f, 18f, 1.1f), (46f, 30f, 1.0f), (-20f, 42f, 1.0f), (2f, 44f, 1.1f) })
            kit.Crate(cover, new Vector3(x, 0, z), s, kit.Range(0, 90));
        // Carts are built round their own origin with the wheels resting on the ground: a wheel
        // 1.1 across is centred at 0.55.
        foreach (var (x, z, yaw) in new[] { (-16f, -44f, 30f), (44f, 10.5f, 100f), (-48f, 28f, 200f) })
        {
            var cart = kit.Group("Cart", new Vector3(x, 0, z), yaw, cover);
            kit.Box(cart, "Bed", new Vector3(0, 0.8f, 0), new Vector3(1.6f, 0.5f, 2.8f), Wood);
            kit.Solid(cart, "Wheel", PrimitiveShape.Cylinder, new Vector3(-0.9f, 0.55f, 0.2f), new Vector3(1.1f, 0.1f, 1.1f), new Color(0.3f, 0.22f, 0.14f), new Vector3(0, 0, 90));
            kit.Solid(cart, "Wheel", PrimitiveShape.Cylinder, new Vector3(0.9f, 0.55f, 0.2f), new Vector3(1.1f, 0.1f, 1.1f), new Color(0.3f, 0.22f, 0.14f), new Vector3(0, 0, 90));
            kit.Decor(cart, "Shaft", PrimitiveShape.Cube, new Vector3(0, 0.4f, -2.1f), new Vector3(0.1f, 0.1f, 1.8f), Wood, new Vector3(-12, 0, 0));
        }
    }

    private void BuildBackdrop(MapKit kit)
    {
        var far = kit.Group("Backdrop", Vector3.Zero);
        for (int i = 0; i < 16; i++)
        {
            // Sixteen dunes spaced 22.5 degrees apart, in radians here. The shift of 0.1 is about
            // 6 degrees, under half the spacing, so the dunes keep their order and the ring has no
            // large holes.
            float a = i * MathF.PI * 2 / 16 + kit.Jitter(0.1f);
            float r = kit.Range(120, 160);
            // Centred 3 below ground, so just the tops of the spheres show. The same angle, turned
            // into degrees, sets each dune's yaw, so they don't all lie parallel.
            kit.Decor(far, "Dune", PrimitiveShape.Sphere, new Vector3(MathF.Cos(a) * r, -3, MathF.Sin(a) * r),
                new Vector3(kit.Range(60, 90), kit.Range(10, 16), kit.Range(35, 50)), kit.Vary(new Color(0.84f, 0.68f, 0.47f), 0.05f), new Vector3(0, -a * Rotation.Rad2Deg, 0));
        }
        // Six peaks about 80 apart stand in the north alone, beyond the ring of dunes, which gives
        // players a fixed direction to steer by.
        for (int i = 0; i < 6; i++)
            kit.Decor(far, "Mountain", PrimitiveShape.Cone, new Vector3(-200 + i * 80 + kit.Jitter(20), -2, 260 + kit.Jitter(30)),
                new Vector3(kit.Range(90, 140), kit.Range(40, 70), 60), kit.Vary(new Color(0.66f, 0.56f, 0.5f), 0.06f));
    }
}
