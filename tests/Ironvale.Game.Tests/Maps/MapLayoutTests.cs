using System.Numerics;
using MapCatalogue = Brennic.Ironvale.Maps;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Game.Tests.Maps;

public class MapLayoutTests
{
    /// <summary>
    /// The lookup accepts a bare map name or one ending in EL or SAD. TDM is no known ending, the
    /// match is case-sensitive, and an ending without a map in front finds nothing. A null result
    /// passes through ?.Name and so equals the null expected in those rows.
    /// </summary>
    [Theory]
    [InlineData("DesertLevel", "DesertLevel")]
    [InlineData("ForestLevelEL", "ForestLevel")]
    [InlineData("CityLevelSAD", "CityLevel")]
    [InlineData("DesertLevelTDM", null)]
    [InlineData("desertlevel", null)]
    [InlineData("SAD", null)]
    public void A_level_scene_name_finds_its_map(string scene, string? map)
        => Assert.Equal(map, MapCatalogue.ForScene(scene)?.Name);

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void The_map_has_start_areas_pick_ups_and_bomb_sites_that_make_attackers_cross_it(string name)
    {
        var map = MapFixture.Map(name);
        var blue = map.SpawnPoints.Where(s => s.team == GameMap.BlueTeam).ToList();
        var red = map.SpawnPoints.Where(s => s.team == GameMap.RedTeam).ToList();
        Assert.True(blue.Count >= 5 && red.Count >= 5, $"{blue.Count} blue and {red.Count} red spawn points");
        // Rules out a spawn point of a third team, which the two filtered lists above would
        // silently leave out.
        Assert.All(map.SpawnPoints, s => Assert.Contains(s.team, new[] { GameMap.BlueTeam, GameMap.RedTeam }));
        Assert.Contains(map.Pickups, p => p.kind == PickupKind.Ammo);
        Assert.Contains(map.Pickups, p => p.kind == PickupKind.Health);
        Assert.Equal(2, map.BombSites.Count);

        var blueCentre = Centre(blue.Select(s => s.position));
        var redCentre = Centre(red.Select(s => s.position));
        // The map is two HalfSize wide, so with a HalfSize of 40 the centres must lie more than 40
        // apart on a map 80 across.
        Assert.True(Vector3.Distance(blueCentre, redCentre) > map.HalfSize, "start areas lie at opposite ends");
        foreach (var site in map.BombSites)
        {
            // The factor pulls the site clearly towards red: a site 60 from blue's centre must be
            // less than 40 from red's, because 60 is not greater than 1.5 times 40.
            Assert.True(Vector3.Distance(site, blueCentre) > 1.5f * Vector3.Distance(site, redCentre), $"bomb site {site} lies in red's half");
            Assert.True(Vector3.Distance(site, blueCentre) > map.HalfSize, $"bomb site {site} is a long way from blue's start");
        }
        Assert.True(Vector3.Distance(map.BombSites[0], map.BombSites[1]) > 20f, "the two sites are apart");
    }

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void Every_solid_piece_is_drawn_static_on_the_default_layer_under_one_root(string name)
    {
        var map = MapFixture.Map(name);
        using var world = MapFixture.Built(map, out var root);

        var colliders = world.FindObjectsOfType<Collider>();
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
        {
            Assert.True(c.transform.IsChildOf(root.transform), MapFixture.Path(c));
            if (c.gameObject.layer == Physics.SightLayer)
            {
                // A screen (leaves, canvas): drawn, and its sight collider within the drawn shape.
                var drawn = c.GetComponent<MeshRenderer>();
                Assert.True(drawn != null, $"{MapFixture.Path(c)} hides but is not drawn");
                if (c is BoxCollider screen) Assert.True(screen.size.X <= drawn!.size.X && screen.size.Y <= drawn.size.Y && screen.size.Z <= drawn.size.Z, MapFixture.Path(c));
                continue;
            }
            Assert.Equal(0, c.gameObject.layer);
            Assert.False(c.isTrigger);
            Assert.False(c.moving, MapFixture.Path(c));
            var r = c.GetComponent<MeshRenderer>();
            Assert.True(r != null, $"{MapFixture.Path(c)} is solid but not drawn");
            if (c is BoxCollider box)
            {
                // Boxes stand for cubes, and for squat cylinders (wheels, rims) that no capsule fits.
                Assert.True(r!.shape == PrimitiveShape.Cube || r.shape == PrimitiveShape.Cylinder && r.size.Y < r.size.X, MapFixture.Path(c));
                Assert.Equal(r.size, box.size);
                Assert.Equal(r.offset, box.center);
            }
        }
        Assert.All(world.Objects, o => Assert.True(o.transform.IsChildOf(root.transform), o.name));
        var suns = world.FindObjectsOfType<Light>().Where(l => l.type == LightType.Directional).ToList();
        Assert.Single(suns);
        Assert.True(world.RenderSettings.fog);
        Assert.True(world.RenderSettings.fogEndDistance > map.HalfSize, "the far side of the map shows through the fog");
    }

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void The_map_is_walled_in(string name)
    {
        var map = MapFixture.Map(name);
        using var world = MapFixture.Built(map, out _);
        var physics = world.GetSystem<PhysicsWorld>();
        // With h = 40, s runs from -39 to 39 in steps of 3, which gives 27 places, each tried at
        // two heights on four sides: 216 rays.
        float h = map.HalfSize;
        // Rays from just inside the edge, outwards at chest and at head height, stop at the outer wall.
        for (float s = -h + 1; s < h; s += 3)
            foreach (float y in new[] { 1.2f, 3f })
                foreach (var (from, dir) in new[]
                         {
                             (new Vector3(s, y, h - 1.5f), Vector3.UnitZ), (new Vector3(s, y, -h + 1.5f), -Vector3.UnitZ),
                             (new Vector3(h - 1.5f, y, s), Vector3.UnitX), (new Vector3(-h + 1.5f, y, s), -Vector3.UnitX),
                         })
                {
                    // Ground looks only at X and Z, so adding its height to the chest or head
                    // height already in from.Y keeps the ray at that height above the local floor.
                    var origin = from + new Vector3(0, Ground(physics, from), 0);
                    // The ray starts 1.5 inside the edge and is 6 long, so the wall must be met no
                    // further than 4.5 beyond the edge.
                    Assert.True(physics.Raycast(origin, dir, out _, 6f, Physics.AllLayers), $"a way out at {origin} towards {dir}");
                }
    }

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void Every_spawn_area_stands_on_the_floor_with_room_for_a_standing_soldier(string name)
    {
        var map = MapFixture.Map(name);
        using var world = MapFixture.Built(map, out _);
        var physics = world.GetSystem<PhysicsWorld>();
        map.CreateSpawnPoints(world);

        // What the player handler reads: the scene's spawn points, their pose and square.
        var points = world.FindObjectsOfType<SpawnPoint>();
        // Equal counts show that each spawn point of the map became one object and that the world
        // held no others.
        Assert.Equal(map.SpawnPoints.Count, points.Length);
        foreach (var team in new[] { GameMap.BlueTeam, GameMap.RedTeam })
            Assert.Equal(map.SpawnPoints.Count(s => s.team == team), points.Count(p => p.team == team));
        foreach (var spawn in points)
        {
            float r = spawn.radius;
            Assert.True(r > 0);
            var forward = spawn.transform.forward;
            Assert.True(MathF.Abs(forward.Y) < 1e-3f, "soldiers start upright");
            // The marker and the corners of the square that soldiers are spread over.
            foreach (var offset in new[] { Vector3.Zero, new(r, 0, r), new(-r, 0, r), new(r, 0, -r), new(-r, 0, -r) })
            {
                var feet = spawn.transform.position + offset;
                // The ray starts 0.5 above the feet and reaches 0.1 below them. Starting above
                // lets a floor that is slightly too high be hit and then rejected by the range
                // check that follows.
                Assert.True(physics.Raycast(feet + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 0.6f, Physics.AllLayers),
                    $"no floor right below {feet} (team {spawn.team})");
                Assert.InRange(hit.point.Y, feet.Y - 0.05f, feet.Y + 0.05f);
                // An upward part above 0.9 allows a slope of just under 26 degrees.
                Assert.True(hit.normal.Y > 0.9f);
                var overlaps = MapFixture.CapsuleOverlaps(physics, feet).Select(MapFixture.Path).ToList();
                Assert.True(overlaps.Count == 0, $"a soldier at {feet} would stand in {string.Join(", ", overlaps.Distinct())}");
            }
        }
    }

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void The_inspector_camera_sees_the_map_from_above_inside_its_far_side(string name)
    {
        var map = MapFixture.Map(name);
        var pose = map.InspectorCamera;
        var forward = Vector3.Transform(Vector3.UnitZ, pose.rotation);
        Assert.True(pose.position.Y > 25f);
        Assert.True(forward.Y < -0.3f, "it looks down on the map");
        // The view's centre line meets the ground inside the walls.
        float t = -pose.position.Y / forward.Y;
        var centre = pose.position + forward * t;
        // Half of HalfSize keeps the point near the middle: with 40 it must lie between -20 and 20
        // on both axes.
        Assert.InRange(centre.X, -map.HalfSize / 2, map.HalfSize / 2);
        Assert.InRange(centre.Z, -map.HalfSize / 2, map.HalfSize / 2);
    }

    /// <summary>
    /// Finds floors between 0.5 and -4.5 by casting down from 0.5, whatever p.Y is, so that roofs
    /// and ledges higher up are not taken for the ground. Where nothing is hit the height counts as
    /// 0.
    /// </summary>
    private static float Ground(PhysicsWorld physics, Vector3 p)
        => physics.Raycast(new Vector3(p.X, 0.5f, p.Z), -Vector3.UnitY, out var hit, 5f, Physics.AllLayers) ? hit.point.Y : 0f;

    /// <summary>
    /// Takes the mean of the points. An empty list would divide by zero and give NaN, so callers
    /// check the number of spawn points first.
    /// </summary>
    private static Vector3 Centre(IEnumerable<Vector3> points)
    {
        var list = points.ToList();
        return list.Aggregate(Vector3.Zero, (a, b) => a + b) / list.Count;
    }
}
