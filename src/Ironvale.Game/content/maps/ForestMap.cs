namespace Brennic.Ironvale;

/// <summary>
/// A pine and birch forest cut in two by a stream that runs east to west: a wooden bridge carries the
/// track across in the middle, and the shallow bed can be waded anywhere else. A clearing of log huts
/// and a radio post on red's side hold the bomb sites; a woodcutters' yard lies on blue's side. Trunks,
/// boulders, fallen logs and timber stacks give cover from close to long range.
/// </summary>
public sealed class ForestMap : GameMap
{
    public const string SceneName = "ForestLevel";
    /// <summary>
    /// The walking surface of the bed lies this far below the forest floor. Whatever stands in the
    /// stream needs −BedDepth as its y, as the ammo pickup, the bridge piers and the ford do.
    /// </summary>
    private const float BedDepth = 0.8f;
    /// <summary>
    /// Half the width of the flat bed. With BankWidth added, the stream cuts the floor from z = −5
    /// to z = 5; the track patches and some cover use literal positions chosen around that, so
    /// widening it means checking them too.
    /// </summary>
    private const float BedHalf = 2.5f;
    private const float BankWidth = 2.5f;
    private const float BridgeX = 6f;

    private static readonly Color Moss = new(0.3f, 0.38f, 0.2f);
    private static readonly Color Earth = new(0.36f, 0.3f, 0.2f);
    private static readonly Color Rock = new(0.46f, 0.47f, 0.44f);
    private static readonly Color Cliff = new(0.33f, 0.37f, 0.3f);
    private static readonly Color Bark = new(0.3f, 0.23f, 0.16f);
    private static readonly Color Log = new(0.45f, 0.33f, 0.2f);
    private static readonly Color Plank = new(0.5f, 0.38f, 0.24f);

    /// <summary>
    /// Blue stands at z = −50 with yaw 0 and red at z = 50 with yaw 180, so the rows face each
    /// other across the stream. BuildTrees reads this array to keep trunks off the starts.
    /// </summary>
    private static readonly MapSpawn[] spawns =
        SpawnRow(BlueTeam, new Vector3(-4, 0, -50), 0).Concat(SpawnRow(RedTeam, new Vector3(4, 0, 50), 180)).ToArray();

    /// <summary>
    /// BuildTrees also keeps trees 2.5 away from each of these, so a pickup moved here takes its
    /// free space along, but logs and boulders in BuildCover have fixed places and must be checked
    /// by hand.
    /// </summary>
    private static readonly MapPickup[] pickups =
    {
        new(PickupKind.Ammo, new Vector3(18, 0, -19)),
        new(PickupKind.Ammo, new Vector3(-20, 0, 12)),
        new(PickupKind.Ammo, new Vector3(-38, -BedDepth, 0.5f)),
        new(PickupKind.Health, new Vector3(-22, 0, -18)),
        new(PickupKind.Health, new Vector3(30, 0, 12)),
        new(PickupKind.Health, new Vector3(BridgeX + 3.5f, 0, -8)),
    };

    // The hut clearing in the north-west and the radio post in the north-east.
    private static readonly Vector3[] bombSites = { new(-26, 0, 30), new(30, 0, 34) };
    /// <summary>
    /// The same points as the two bomb sites above, written out twice, so change both together.
    /// Static fields are initialised from top to bottom: bombSites could not name these two from
    /// where it stands, as it would read them while they are still zero.
    /// </summary>
    private static readonly Vector3 Clearing = new(-26, 0, 30);
    private static readonly Vector3 RadioPost = new(30, 0, 34);
    private static readonly Vector3 Woodyard = new(22, 0, -26);

    public override string Name => SceneName;
    public override IReadOnlyList<MapSpawn> SpawnPoints => spawns;
    public override IReadOnlyList<MapPickup> Pickups => pickups;
    public override IReadOnlyList<Vector3> BombSites => bombSites;
    /// <summary>
    /// BuildBorder reads this position as well, to leave out far pines near it, so moving the
    /// camera changes which trees are built.
    /// </summary>
    public override MapPose InspectorCamera => MapPose.Looking(new Vector3(58, 50, -72), new Vector3(-2, 0, 6));
    public override MapPose SoldierView => MapPose.Looking(new Vector3(4, 1.6f, -44), new Vector3(BridgeX, 1.2f, 0));
    protected override int Seed => 1944;

    /// <summary>
    /// The y part is negative, so the vector points down, about 34 degrees below the horizontal,
    /// and towards −x and +z. Its length is about 0.99, not exactly 1.
    /// </summary>
    protected override Vector3 SunDirection => new(-0.5f, -0.55f, 0.65f);
    protected override Color SunColor => new(1f, 0.93f, 0.78f);
    protected override float SunIntensity => 1.0f;

    protected override void ApplyLook(RenderSettings look)
    {
        look.ambientLight = new Color(0.4f, 0.45f, 0.42f);
        look.skyColor = new Color(0.6f, 0.7f, 0.78f);
        look.fogColor = new Color(0.55f, 0.62f, 0.6f);
        look.fog = true;
        // Fog begins beyond 35, which leaves close fighting clear. The spawn rows are 100 apart,
        // so even a view from one to the other stays well short of the far limit.
        look.fogStartDistance = 35f;
        look.fogEndDistance = 230f;
    }

    internal override void BuildGeometry(MapKit kit)
    {
        BuildGround(kit);
        BuildBorder(kit);
        BuildBridge(kit);
        BuildClearing(kit);
        BuildRadioPost(kit);
        BuildWoodyard(kit);
        BuildCover(kit);
        BuildTrees(kit);
    }

    /// <summary>
    /// Lays the floor as two slabs with the lower stream bed between them and a ramp on each side.
    /// The water is 6.4 wide, reaching z = ±3.2, while the ramps rise through its surface at about
    /// ±3.16, so its edges end just inside the banks and do not show.
    /// </summary>
    private void BuildGround(MapKit kit)
    {
        var land = kit.Group("Ground", Vector3.Zero);
        // One more than HalfSize, so the ground runs 1 under the cliffs, whose inner faces stand
        // at HalfSize, and no gap opens at their foot.
        float h = HalfSize + 1;
        float bank = BedHalf + BankWidth;
        // The wide backdrop plane lies at y = −1.9, just under the bottom of the stream bed at
        // −1.8, so it cannot show through the bed.
        kit.Decor(land, "Woods", PrimitiveShape.Plane, new Vector3(0, -BedDepth - 1.1f, 0), new Vector3(900, 0, 900), new Color(0.22f, 0.3f, 0.18f));
        kit.Block(land, "ForestFloor", new Vector3(-h, -1, -h), new Vector3(h, 0, -bank), Moss);
        kit.Block(land, "ForestFloor", new Vector3(-h, -1, bank), new Vector3(h, 0, h), Moss);
        kit.Block(land, "StreamBed", new Vector3(-h, -BedDepth - 1, -bank), new Vector3(h, -BedDepth, bank), new Color(0.4f, 0.37f, 0.3f));
        // Each bank climbs 0.8 over 2.5, about 18 degrees, from the edge of the flat bed to the
        // edge of the forest floor. Its ends must match both heights, or a step would stop
        // soldiers from wading out.
        kit.Ramp(land, "BankSouth", new Vector3(0, -BedDepth, -BedHalf), new Vector3(0, 0, -bank), 2 * h, Earth);
        kit.Ramp(land, "BankNorth", new Vector3(0, -BedDepth, BedHalf), new Vector3(0, 0, bank), 2 * h, Earth);
        // Shallow water over the bed: soldiers wade through it.
        kit.Decor(land, "Water", PrimitiveShape.Cube, new Vector3(0, -BedDepth + 0.2f, 0), new Vector3(2 * h, 0.02f, 2 * BedHalf + 1.4f), new Color(0.25f, 0.38f, 0.42f, 0.75f));
        // The forest track from south to north over the bridge, and leaf litter.
        kit.Patch(land, new Vector3(BridgeX, 0, -32), new Vector3(3.2f, 0, 54), new Color(0.42f, 0.35f, 0.24f));
        // Centred on 32 and 54 long, the strip runs from z = 5 to z = 59, so it starts exactly
        // where the bank meets the floor.
        kit.Patch(land, new Vector3(BridgeX, 0, 32), new Vector3(3.2f, 0, 54), new Color(0.42f, 0.35f, 0.24f));
        for (int i = 0; i < 40; i++)
        {
            float z = kit.Range(-56, 56);
            // Moves litter whose centre falls in or near the stream 10 further out on its own
            // side: z = −3 becomes −13. The 0.01 gives z = 0 a side, since the sign of 0 is 0 and
            // the patch would otherwise stay over the water.
            if (MathF.Abs(z) < bank + 1) z += MathF.Sign(z + 0.01f) * 2 * bank;
            kit.Patch(land, new Vector3(kit.Range(-56, 56), 0, z), new Vector3(kit.Range(3, 9), 0, kit.Range(3, 8)),
                kit.Vary(i % 3 == 0 ? new Color(0.4f, 0.34f, 0.2f) : new Color(0.26f, 0.34f, 0.17f), 0.08f), kit.Range(0, 180));
        }
        kit.Patch(land, Clearing, new Vector3(22, 0, 18), new Color(0.42f, 0.45f, 0.24f));
    }

    private void BuildBorder(MapKit kit)
    {
        var border = kit.Group("Border", Vector3.Zero);
        float h = HalfSize;
        // The south and north cliffs run 3 past the corners and the other two fit between them, so
        // the ring is closed without overlaps. They go down to y = −3, below the stream bed, which
        // also shuts the two ends of the stream.
        kit.Block(border, "Cliff", new Vector3(-h - 3, -3, -h - 3), new Vector3(h + 3, 6, -h), Cliff);
        kit.Block(border, "Cliff", new Vector3(-h - 3, -3, h), new Vector3(h + 3, 6, h + 3), Cliff);
        kit.Block(border, "Cliff", new Vector3(-h - 3, -3, -h), new Vector3(-h, 6, h), Cliff);
        kit.Block(border, "Cliff", new Vector3(h, -3, -h), new Vector3(h + 3, 6, h), Cliff);
        // Mossy boulders along the foot of the cliffs and a dark wall of pines behind them.
        for (float s = -h + 3; s < h; s += 7)
            foreach (var p in new[] { new Vector3(s + kit.Jitter(2), 0, -h + 0.2f), new Vector3(s + kit.Jitter(2), 0, h - 0.2f), new Vector3(-h + 0.2f, 0, s + kit.Jitter(2)), new Vector3(h - 0.2f, 0, s + kit.Jitter(2)) })
                kit.Solid(border, "Boulder", PrimitiveShape.Sphere, p + new Vector3(0, 0.2f, 0), new Vector3(kit.Range(1.8f, 3f)), kit.Vary(Rock, 0.1f));
        for (int i = 0; i < 48; i++)
        {
            float a = i * MathF.PI * 2 / 48;
            float r = kit.Range(h + 8, h + 20);
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
            // Cuts the ring of points to a square: a point at angle 0 with a radius of h + 20 is
            // pulled back to h + 14.
            p = Vector3.Clamp(p, new Vector3(-h - 14), new Vector3(h + 14));
            // None right in front of the inspector camera's corner.
            var eye = InspectorCamera.position;
            // Distance is measured on the ground plane only. The camera hangs at y = 50, and
            // counting its height would let trees stand much closer to it.
            if (new Vector2(p.X - eye.X, p.Z - eye.Z).Length() < 45) continue;
            float tall = kit.Range(14, 22);
            kit.Decor(border, "FarPine", PrimitiveShape.Cone, p + new Vector3(0, tall / 2 + 3, 0), new Vector3(8, tall, 8), kit.Vary(new Color(0.16f, 0.26f, 0.16f), 0.1f));
        }
        // Five hills, 110 apart from x = −220 to 220 before jitter, lie only to the north, the
        // side the inspector camera looks towards.
        for (int i = 0; i < 5; i++)
            kit.Decor(border, "Hill", PrimitiveShape.Sphere, new Vector3(-220 + i * 110 + kit.Jitter(20), -10, 240 + kit.Jitter(30)), new Vector3(200, 70, 90), kit.Vary(new Color(0.3f, 0.38f, 0.32f), 0.06f));
    }

    private void BuildBridge(MapKit kit)
    {
        var bridge = kit.Group("Bridge", new Vector3(BridgeX, 0, 0));
        // Half the deck's length: 6, which is 1 beyond the top of each bank, so both ends rest on
        // the forest floor. Coordinates below are local to the group, whose origin is the middle
        // of the bridge.
        float half = BedHalf + BankWidth + 1;
        kit.Block(bridge, "Deck", new Vector3(-1.6f, -0.1f, -half), new Vector3(1.6f, 0.12f, half), Plank);
        // Boards 0.5 deep every 0.6 leave gaps of 0.1. They are decoration lying in the top of the
        // deck, whose surface at y = 0.12 is the one the posts and waypoints are set on.
        for (float z = -half + 0.3f; z < half; z += 0.6f)
            kit.Decor(bridge, "Board", PrimitiveShape.Cube, new Vector3(0, 0.125f, z), new Vector3(3.15f, 0.02f, 0.5f), kit.Vary(Plank, 0.1f));
        foreach (float x in new[] { -1.5f, 1.5f })
        {
            // Gives six posts a side, at −5.7, −3.5, −1.3, 0.9, 3.1 and 5.3. Each is 1 high and
            // centred at 0.62, so it stands on the deck top at 0.12.
            for (float z = -half + 0.3f; z <= half; z += 2.2f)
                kit.Box(bridge, "Post", new Vector3(x, 0.62f, z), new Vector3(0.16f, 1.0f, 0.16f), Log);
            kit.Box(bridge, "Rail", new Vector3(x, 1.05f, 0), new Vector3(0.1f, 0.12f, 2 * half - 0.4f), kit.Vary(Log, 0.08f));
        }
        // The outer piers are moved in by 0.3, so with a half thickness of 0.25 they reach only
        // 2.45 and stand wholly on the flat bed. Their tops meet the underside of the deck at
        // −0.1.
        foreach (float z in new[] { -BedHalf + 0.3f, 0f, BedHalf - 0.3f })
            kit.Block(bridge, "Pier", new Vector3(-1.4f, -BedDepth, z - 0.25f), new Vector3(1.4f, -0.1f, z + 0.25f), kit.Vary(Log, 0.1f));
        // These three points lead over the deck from end to end, at its surface height.
        kit.Waypoint(bridge, new Vector3(0, 0.12f, -half + 0.5f));
        kit.Waypoint(bridge, new Vector3(0, 0.12f, 0));
        kit.Waypoint(bridge, new Vector3(0, 0.12f, half - 0.5f));
        // Stepping stones at the ford in the west.
        var ford = kit.Group("Ford", new Vector3(-30, -BedDepth, 0));
        for (int i = 0; i < 5; i++)
            kit.Solid(ford, "Stone", PrimitiveShape.Sphere, new Vector3(kit.Jitter(0.5f), -0.3f, -2 + i), new Vector3(0.8f), kit.Vary(Rock, 0.1f));
    }

    /// <summary>A log hut with a door on its −z side, a window at the back and a pitched roof.</summary>
    private void Hut(MapKit kit, Vector3 position, float yaw, float w, float d)
    {
        // The group has no parent, so callers pass a position in world space, adding the site's
        // centre themselves. All that follows is local, with the origin on the floor in the middle
        // of the hut.
        var t = kit.Group("Hut", position, yaw);
        var colour = kit.Vary(Log, 0.08f);
        const float height = 2.6f, thick = 0.35f;
        float x0 = -w / 2, x1 = w / 2, z0 = -d / 2, z1 = d / 2;
        kit.Wall(t, "Logs", new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), height, thick, colour, MapKit.Opening.Door(w / 2, 1.4f, 2.2f));
        kit.Wall(t, "Logs", new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), height, thick, colour, MapKit.Opening.Window(w / 2, 0.9f, 1.1f, 0.7f));
        // The side walls stop half a wall's thickness short at both ends, so they butt against the
        // front and back walls instead of running into them.
        kit.Wall(t, "Logs", new Vector3(x0, 0, z0 + thick / 2), new Vector3(x0, 0, z1 - thick / 2), height, thick, colour, MapKit.Opening.Window(d / 2, 0.8f, 1.1f, 0.7f));
        kit.Wall(t, "Logs", new Vector3(x1, 0, z0 + thick / 2), new Vector3(x1, 0, z1 - thick / 2), height, thick, colour);
        // Lays six courses of round logs along both side walls. A cylinder's length is its Y size,
        // so Y and Z are swapped before the turn of 90 degrees about X lays it along z: for d =
        // 4.5, (0.3, 0.3, 5) becomes (0.3, 5, 0.3).
        for (float y = 0.3f; y < height; y += 0.45f)
            foreach (var (p, s) in new[] { (new Vector3(x0 - 0.05f, y, 0), new Vector3(0.3f, 0.3f, d + 0.5f)), (new Vector3(x1 + 0.05f, y, 0), new Vector3(0.3f, 0.3f, d + 0.5f)) })
                kit.Decor(t, "LogEnd", PrimitiveShape.Cylinder, p, s with { Y = s.Z, Z = s.Y }, kit.Vary(colour, 0.1f), new Vector3(90, 0, 0));
        // The gables and the two roof slopes: the roof keeps the rain and the shots off.
        float rise = d * 0.35f;
        // The slope's length from eave to ridge, plus 0.5 of overhang. For d = 4.5 the rise is
        // 1.575, the slope about 2.75, and the panel about 3.25 long.
        float slope = MathF.Sqrt(rise * rise + d * d / 4) + 0.5f;
        // Rise and half depth both grow with d, so the pitch is about 35 degrees for every hut.
        // The front panel takes it negative and the back one positive, so that both climb to the
        // ridge at z = 0.
        float angle = MathF.Atan2(rise, d / 2) * Rotation.Rad2Deg;
        var roof = kit.Vary(new Color(0.32f, 0.26f, 0.2f), 0.1f);
        kit.Box(t, "RoofFront", new Vector3(0, height + rise / 2, -d / 4), new Vector3(w + 0.8f, 0.16f, slope), roof, new Vector3(-angle, 0, 0));
        kit.Box(t, "RoofBack", new Vector3(0, height + rise / 2, d / 4), new Vector3(w + 0.8f, 0.16f, slope), kit.Vary(roof, 0.05f), new Vector3(angle, 0, 0));
        // Fills each gable triangle with three stacked boxes, 0.84, 0.53 and 0.22 of d deep.
        // Dividing by 3.2 rather than 3 makes them a little deeper than the triangle at
        // mid-height, so they reach into the roof, and the extra 0.01 closes the seams between
        // them.
        foreach (float gx in new[] { x0, x1 })
            for (int k = 0; k < 3; k++)
                kit.Box(t, "Gable", new Vector3(gx, height + rise * (k + 0.5f) / 3, 0), new Vector3(thick, rise / 3 + 0.01f, d * (1 - (k + 0.5f) / 3.2f)), kit.Vary(colour, 0.05f));
        kit.Box(t, "Bench", new Vector3(x1 - 0.6f, 0.25f, 0), new Vector3(0.6f, 0.5f, d - 1.6f), Plank);
        // The points go from outside the door, through its centre at x = 0, to the back of the
        // room. The last is shifted to −x, away from the bench along the other wall.
        kit.Waypoint(t, new Vector3(0, 0, z0 - 1.3f));
        kit.Waypoint(t, new Vector3(0, 0, z0 + 1.0f));
        kit.Waypoint(t, new Vector3(-0.5f, 0, z1 - 1.0f));
    }

    private void BuildClearing(MapKit kit)
    {
        var c = Clearing;
        Hut(kit, c + new Vector3(-7, 0, 5), 150, 5, 4.5f);
        Hut(kit, c + new Vector3(7, 0, 6), 210, 5.5f, 4.5f);
        Hut(kit, c + new Vector3(0, 0, 11), 180, 6, 5);
        Hut(kit, c + new Vector3(-9, 0, -5), 80, 4.5f, 4);
        var camp = kit.Group("Camp", c);
        kit.Decor(camp, "Ashes", PrimitiveShape.Cylinder, new Vector3(0, 0.02f, 3), new Vector3(1.4f, 0.04f, 1.4f), new Color(0.15f, 0.14f, 0.13f));
        for (int i = 0; i < 7; i++)
        {
            float a = i * MathF.PI * 2 / 7;
            kit.Solid(camp, "FireStone", PrimitiveShape.Sphere, new Vector3(MathF.Cos(a) * 0.8f, 0.05f, 3 + MathF.Sin(a) * 0.8f), new Vector3(0.3f), kit.Vary(Rock, 0.1f));
        }
        // The ammunition store that blue comes to blow up.
        kit.Crate(camp, new Vector3(-2.8f, 0, -1.2f), 1.1f, 12);
        kit.Crate(camp, new Vector3(-2.6f, 1.1f, -1.1f), 0.9f, 40);
        kit.Crate(camp, new Vector3(-3.9f, 0, -0.2f), 1.0f, -10);
        kit.Screen(camp, "Tarp", PrimitiveShape.Cube, new Vector3(-3.2f, 2.2f, -0.7f), new Vector3(3f, 0.05f, 2.6f), new Color(0.3f, 0.33f, 0.22f), new Vector3(0, 20, 10));
        foreach (var p in new[] { new Vector3(-4.6f, 1.1f, -2f), new Vector3(-1.8f, 1.1f, -2f), new Vector3(-4.6f, 1.1f, 0.6f), new Vector3(-1.8f, 1.1f, 0.6f) })
            kit.Solid(camp, "TarpPole", PrimitiveShape.Cylinder, p, new Vector3(0.1f, 2.2f, 0.1f), Log);
        kit.Sandbags(camp, new Vector3(4, 0, -5), 200, 4, 3);
    }

    private void BuildRadioPost(MapKit kit)
    {
        // Parent of the mast and the lorry, whose positions are therefore offsets from the post.
        // The hut on the next line is not a child and needs the world position.
        var post = kit.Group("RadioPost", RadioPost);
        Hut(kit, RadioPost + new Vector3(5, 0, 6), 200, 5, 4);
        var mast = kit.Group("Mast", new Vector3(-4, 0, 5), 0, post);
        kit.Solid(mast, "Mast", PrimitiveShape.Cylinder, new Vector3(0, 7, 0), new Vector3(0.25f, 14, 0.25f), new Color(0.35f, 0.35f, 0.33f));
        // Three thin bars, 120 degrees apart and tilted by 45. Each is 14 long and centred at y =
        // 5, so its lower end comes down to 5 − 7 × 0.707, about 0.05, just at the ground.
        for (int i = 0; i < 3; i++)
            kit.Decor(mast, "Stay", PrimitiveShape.Cube, new Vector3(0, 5, 0), new Vector3(0.03f, 0.03f, 14), new Color(0.2f, 0.2f, 0.2f), new Vector3(45, i * 120, 0));
        // A radio lorry with its generator and a table of sets.
        var lorry = kit.Group("RadioLorry", new Vector3(3.5f, 0, -1.5f), 100, post);
        var olive = new Color(0.3f, 0.33f, 0.22f);
        kit.Box(lorry, "Body", new Vector3(0, 1.5f, 0.8f), new Vector3(2.2f, 2.0f, 4f), olive);
        kit.Box(lorry, "Cab", new Vector3(0, 1.3f, -2.0f), new Vector3(2.1f, 1.6f, 1.6f), kit.Vary(olive, 0.06f));
        foreach (var p in new[] { new Vector3(-1.05f, 0.45f, -2f), new Vector3(1.05f, 0.45f, -2f), new Vector3(-1.05f, 0.45f, 1.8f), new Vector3(1.05f, 0.45f, 1.8f) })
            kit.Solid(lorry, "Wheel", PrimitiveShape.Cylinder, p, new Vector3(0.9f, 0.3f, 0.9f), new Color(0.12f, 0.12f, 0.12f), new Vector3(0, 0, 90));
        kit.Box(post, "Table", new Vector3(-2, 0.4f, -2.5f), new Vector3(1.8f, 0.8f, 0.8f), Plank);
        kit.Box(post, "Set", new Vector3(-2, 1.0f, -2.5f), new Vector3(0.7f, 0.4f, 0.4f), new Color(0.25f, 0.27f, 0.2f));
        kit.Sandbags(post, new Vector3(-3, 0, -6), 180, 4.5f, 3);
        kit.Sandbags(post, new Vector3(6.5f, 0, -4), 240, 3, 3);
    }

    /// <summary>
    /// Builds the only site on blue's side. It is not a bomb site, but BuildTrees keeps its centre
    /// clear in the same way.
    /// </summary>
    private void BuildWoodyard(MapKit kit)
    {
        var yard = kit.Group("Woodyard", Woodyard);
        Hut(kit, Woodyard + new Vector3(-6, 0, -4), 20, 5, 4);
        for (int stack = 0; stack < 3; stack++)
        {
            var s = kit.Group("Timber", new Vector3(2 + stack * 4.2f, 0, 2 + kit.Jitter(1)), kit.Jitter(8), yard);
            // Rows of four, three and two logs. Each row moves half a log, 0.3, sideways and goes
            // up 0.52, which is 0.6 × √3 / 2, so the round logs of 0.6 settle into the hollows of
            // the row below.
            for (int row = 0; row < 3; row++)
                for (int i = 0; i < 4 - row; i++)
                    kit.Solid(s, "Log", PrimitiveShape.Cylinder, new Vector3(-0.9f + i * 0.6f + row * 0.3f, 0.3f + row * 0.52f, 0), new Vector3(0.6f, 4f, 0.6f),
                        kit.Vary(Log, 0.1f), new Vector3(90, 0, 0));
        }
        kit.Box(yard, "Sawhorse", new Vector3(-1, 0.45f, 3.5f), new Vector3(2.4f, 0.9f, 0.5f), Plank);
        kit.Solid(yard, "Stump", PrimitiveShape.Cylinder, new Vector3(0, 0.3f, -3), new Vector3(0.9f, 0.6f, 0.9f), Bark);
    }

    /// <summary>
    /// The log lies along the group's x axis, because its cylinder is turned 90 degrees about Z,
    /// with the root plate at the +x end. The position is the point on the ground under its middle;
    /// yaw then decides which way the roots point.
    /// </summary>
    private static void FallenLog(MapKit kit, Transform parent, Vector3 position, float yaw, float length, float thickness)
    {
        var t = kit.Group("FallenLog", position, yaw, parent);
        kit.Solid(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, thickness / 2, 0), new Vector3(thickness, length, thickness), kit.Vary(Bark, 0.1f), new Vector3(0, 0, 90));
        kit.Decor(t, "Moss", PrimitiveShape.Cube, new Vector3(kit.Jitter(length * 0.2f), thickness * 0.98f, 0), new Vector3(length * 0.4f, 0.04f, thickness * 0.5f), Moss);
        kit.Box(t, "RootPlate", new Vector3(length / 2, thickness * 0.7f, 0), new Vector3(0.4f, thickness * 1.4f, thickness * 2f), kit.Vary(Earth, 0.1f), new Vector3(kit.Jitter(10), 0, 0));
    }

    private void BuildCover(MapKit kit)
    {
        // The group sits at the origin, so the tables below hold world positions on the forest
        // floor. They are placed by hand: y is fixed at 0, so a new entry must stay out of the
        // stream, where |z| is under 5.
        var cover = kit.Group("Cover", Vector3.Zero);
        foreach (var (x, z, yaw, len) in new[] { (-40f, -30f, 20f, 7f), (-12f, -24f, 80f, 6f), (36f, -12f, 150f, 7f), (-44f, 14f, 40f, 6f), (-8f, 20f, 100f, 7f),
                     (16f, 16f, 10f, 6f), (44f, 24f, 70f, 6.5f), (-30f, -12f, 130f, 5.5f), (12f, -40f, 160f, 6f), (-18f, 44f, 30f, 6f) })
            FallenLog(kit, cover, new Vector3(x, 0, z), yaw, len, kit.Range(0.7f, 0.95f));
        foreach (var (x, z, s) in new[] { (-48f, -44f, 2.6f), (-24f, -36f, 2.2f), (-2f, -30f, 1.8f), (32f, -36f, 2.4f), (46f, -26f, 2.0f), (-36f, -6f, 1.8f),
                     (20f, -9f, 1.6f), (-14f, 10f, 2.0f), (26f, 22f, 2.2f), (48f, 8f, 2.4f), (-46f, 36f, 2.6f), (0f, 36f, 2.0f), (14f, 46f, 2.2f), (-8f, -12f, 1.6f) })
            kit.Boulder(cover, new Vector3(x, 0, z), s, Rock);
        // Machine-gun nests covering the bridge from both banks.
        kit.Sandbags(cover, new Vector3(BridgeX - 4.5f, 0, -9), 10, 3.6f, 3);
        // This nest is the other one turned by 180 degrees about the middle of the bridge, in both
        // position and yaw, so neither team gets the better post. Change them as a pair.
        kit.Sandbags(cover, new Vector3(BridgeX + 4.5f, 0, 9), 190, 3.6f, 3);
        foreach (var (x, z) in new[] { (-16f, -44f), (24f, -46f), (-24f, 46f), (20f, 44f), (40f, 44f) })
            kit.Crate(cover, new Vector3(x, 0, z), 1f, kit.Range(0, 90));
    }

    private void Pine(MapKit kit, Transform parent, Vector3 p, float height)
    {
        var t = kit.Group("Pine", p, kit.Range(0, 360), parent);
        float r = height * 0.028f;
        kit.Solid(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, height * 0.3f, 0), new Vector3(r * 2, height * 0.6f, r * 2), kit.Vary(Bark, 0.1f));
        var needles = kit.Vary(new Color(0.16f, 0.3f, 0.17f), 0.12f);
        for (int i = 0; i < 3; i++)
        {
            float y = height * (0.35f + i * 0.2f);
            float w = height * (0.42f - i * 0.1f);
            kit.Screen(t, "Boughs", PrimitiveShape.Cone, new Vector3(0, y + height * 0.14f, 0), new Vector3(w, height * 0.36f, w), kit.Vary(needles, 0.06f));
        }
    }

    private void Birch(MapKit kit, Transform parent, Vector3 p, float height)
    {
        var t = kit.Group("Birch", p, kit.Range(0, 360), parent);
        kit.Solid(t, "Trunk", PrimitiveShape.Cylinder, new Vector3(0, height * 0.4f, 0), new Vector3(0.32f, height * 0.8f, 0.32f), new Color(0.82f, 0.8f, 0.74f));
        for (float y = 0.8f; y < height * 0.75f; y += 0.9f)
            kit.Decor(t, "Mark", PrimitiveShape.Cylinder, new Vector3(0, y, 0), new Vector3(0.34f, 0.08f, 0.34f), new Color(0.2f, 0.2f, 0.18f));
        var leaves = kit.Vary(new Color(0.42f, 0.55f, 0.24f), 0.1f);
        for (int i = 0; i < 3; i++)
            kit.Screen(t, "Leaves", PrimitiveShape.Sphere, new Vector3(kit.Jitter(0.8f), height * (0.7f + i * 0.1f), kit.Jitter(0.8f)), new Vector3(height * 0.38f, height * 0.32f, height * 0.38f), kit.Vary(leaves, 0.08f));
    }

    /// <summary>Scatters trees over the forest, away from the start areas, the stream, the track and the clearings.</summary>
    private void BuildTrees(MapKit kit)
    {
        var trees = kit.Group("Trees", Vector3.Zero);
        var keepOut = new List<(Vector3 centre, float radius)>
        {
            (Clearing, 14), (RadioPost, 10), (Woodyard, 10),
        };
        foreach (var s in spawns) keepOut.Add((s.position, 4));
        foreach (var p in pickups) keepOut.Add((p.position, 2.5f));
        bool Free(Vector3 p)
        {
            if (MathF.Abs(p.Z) < BedHalf + BankWidth + 1.5f) return false;
            if (MathF.Abs(p.X - BridgeX) < 4f) return false;
            if (MathF.Abs(p.X) > HalfSize - 3 || MathF.Abs(p.Z) > HalfSize - 3) return false;
            return keepOut.All(k => Vector3.Distance(k.centre, p) > k.radius);
        }
        var placed = new List<Vector3>();
        for (float x = -HalfSize + 4; x < HalfSize - 2; x += 6.5f)
            for (float z = -HalfSize + 4; z < HalfSize - 2; z += 6.5f)
            {
                var p = new Vector3(x + kit.Jitter(2.6f), 0, z + kit.Jitter(2.6f));
                if (!Free(p) || kit.Range(0, 1) < 0.18f) continue;
                placed.Add(p);
                if (kit.Range(0, 1) < 0.7f) Pine(kit, trees, p, kit.Range(9, 15));
                else Birch(kit, trees, p, kit.Range(7, 10));
            }
        // Bushes along the stream banks: they hide a soldier but stop nothing.
        for (int i = 0; i < 30; i++)
        {
            var p = new Vector3(kit.Range(-56, 56), 0, (i % 2 == 0 ? 1 : -1) * kit.Range(BedHalf + BankWidth + 0.5f, BedHalf + BankWidth + 3));
            if (MathF.Abs(p.X - BridgeX) < 4) continue;
            var bush = kit.Group("Bush", p, 0, trees);
            for (int j = 0; j < 3; j++)
                kit.Screen(bush, "Leaves", PrimitiveShape.Sphere, new Vector3(kit.Jitter(0.6f), 0.45f, kit.Jitter(0.6f)), new Vector3(kit.Range(1, 1.6f), 0.9f, kit.Range(1, 1.6f)),
                    kit.Vary(new Color(0.24f, 0.36f, 0.17f), 0.12f));
        }
    }
}
