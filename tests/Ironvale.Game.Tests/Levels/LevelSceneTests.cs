/*
 * Loads the level scenes without a display and compares what they hold with the map data and the
 * rules type expected for each name. Loaded registers the scenes in fresh content and returns a
 * world that the caller has to dispose; All collects components from the world's whole object
 * list. The content test checks objects straight after loading, the button test toggles the HUD
 * and steps a frame, and the last test uses rays and MapFixture's soldier capsule to check floor
 * and standing room.
 */
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Game.Tests.Maps;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;

namespace Ironvale.Game.Tests.Levels;

/// <summary>The nine level scenes, loaded headless as a participant loads them.</summary>
public class LevelSceneTests
{
    /// <summary>
    /// Pairs each scene name with its rules type, one row per test case: a plain name is team
    /// deathmatch, and the EL and SAD endings take the other two modes. A newly registered scene
    /// has to be added here too, or the name comparison fails.
    /// </summary>
    public static IEnumerable<object[]> Scenes => new (string, Type)[]
    {
        ("DesertLevel", typeof(GameModeTDM)), ("DesertLevelEL", typeof(GameModeEL)), ("DesertLevelSAD", typeof(GameModeSAD)),
        ("ForestLevel", typeof(GameModeTDM)), ("ForestLevelEL", typeof(GameModeEL)), ("ForestLevelSAD", typeof(GameModeSAD)),
        ("CityLevel", typeof(GameModeTDM)), ("CityLevelEL", typeof(GameModeEL)), ("CityLevelSAD", typeof(GameModeSAD)),
    }.Select(s => new object[] { s.Item1, s.Item2 });

    private static World Loaded(string scene)
    {
        var content = new GameContent();
        LevelScenes.Register(content);
        var world = new World(content, name: scene);
        world.LoadSceneImmediate(scene);
        // Stops here with the scene's name if loading left another scene active, before later
        // checks fail in less clear ways.
        Assert.Equal(scene, world.activeSceneName);
        return world;
    }

    /// <summary>Components of type T on every object, hidden ones included (the HUD waits hidden for a soldier).</summary>
    private static T[] All<T>(World w) where T : class => w.Objects.SelectMany(o => o.GetComponents<T>()).ToArray();

    [Fact]
    public void The_nine_scenes_are_registered_under_their_names()
    {
        var content = new GameContent();
        LevelScenes.Register(content);
        // Both sides are sorted, so registration order is free but a missing, extra or doubled
        // name fails.
        Assert.Equal(Scenes.Select(s => (string)s[0]).Order(), LevelScenes.SceneNames.Order());
        Assert.All(LevelScenes.SceneNames, n => Assert.True(content.HasScene(n), n));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_level_scene_holds_exactly_the_objects_of_its_mode(string scene, Type rulesType)
    {
        using var w = Loaded(scene);
        var map = Brennic.Ironvale.Maps.ForScene(scene)!;

        var rules = Assert.Single(All<GameMode>(w));
        // Compares the exact type, so a class derived from the expected mode would not pass.
        Assert.Equal(rulesType, rules.GetType());
        Assert.NotNull(rules.GetComponent<NetworkView>());

        var manager = Assert.Single(All<NetworkGameManager>(w));
        Assert.Equal(("Lobby", "MatchReport"), (manager.menuScene, manager.matchreportScene));
        var registry = manager.prefabPathCollection!;
        Assert.Contains(registry.prefabs, r => r.name == "NetworkPlayerHandler" && w.Content.LoadTemplate(r.team1Path) != null);
        foreach (var row in SoldierContent.RegistryRows())
            Assert.Contains(row, registry.prefabs);
        // Each entry needs a loadable template for teams 0, 1 and 2, including entries for objects
        // that belong to no team.
        Assert.All(registry.prefabs, r => Assert.All(new[] { r.team0Path, r.team1Path, r.team2Path }, p => Assert.NotNull(w.Content.LoadTemplate(p))));

        var inspector = manager.inspectorCamera!;
        Assert.NotNull(inspector.GetComponent<Camera>());
        Assert.Equal(map.InspectorCamera.position, inspector.transform.position);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // this allows a deviation of about 1.6 degrees.
        Assert.True(Quaternion.Dot(map.InspectorCamera.rotation, inspector.transform.rotation) > 0.9999f);

        Assert.Single(All<LevelUI>(w));
        Assert.Single(All<Scoreboard>(w));
        var hud = Assert.Single(All<PlayerHUD>(w));
        Assert.Same(hud, manager.playerHUD);
        Assert.False(hud.gameObject.activeSelf);
        Assert.Contains(hud.crosshairs!, c => c.name == "Default");
        Assert.All(new object?[] { hud.movePanel, hud.lookPanel, hud.moveJoystick, hud.lookJoystick, hud.healthBar, hud.ammoText,
            hud.aimButton, hud.bombSite, hud.bombSiteProg, hud.damageIndicator, hud.timeText, hud.team1ScoreText, hud.team2ScoreText }, Assert.NotNull);
        // The HUD is still hidden at this point, so the search has to include inactive children.
        foreach (var button in new[] { "FireButton", "ReloadButton", "SwitchButton", "AimButton", "CrouchButton", "ProneButton" })
            Assert.Single(hud.gameObject.GetComponentsInChildren<Ironvale.Platform.UI.Button>(true), b => b.gameObject.name == button);

        var spawns = All<SpawnPoint>(w);
        Assert.Equal(map.SpawnPoints.Count, spawns.Length);
        Assert.Contains(spawns, s => s.team == GameMap.BlueTeam);
        Assert.Contains(spawns, s => s.team == GameMap.RedTeam);

        var sites = All<BombSite>(w);
        if (rulesType == typeof(GameModeSAD))
        {
            Assert.Equal(2, sites.Length);
            // Scene objects need not come in the map's order, so both lists are sorted before they
            // are compared place by place.
            Assert.Equal(map.BombSites.Order(new Vec3Order()), sites.Select(s => s.transform.position).Order(new Vec3Order()));
            Assert.All(sites, s => Assert.All(new object?[] { s.baseModel, s.bombModel, s.destroyedModel, s.armingProgBar, s.explosionProgBar, s.GetComponent<NetworkView>() }, Assert.NotNull));
        }
        else Assert.Empty(sites);

        foreach (var kind in new[] { PickupKind.Ammo, PickupKind.Health })
        {
            // A pick-up made just for its tag tells which tag this kind carries, so the test
            // doesn't repeat the tag strings.
            var tag = new MapPickup(kind, default).tag;
            // Only objects with a trigger collider count, which keeps other objects with the same
            // tag out of the comparison.
            var placed = w.Objects.Where(o => o.tag == tag && o.GetComponent<Collider>() is { isTrigger: true }).Select(o => o.transform.position).ToList();
            Assert.Equal(map.Pickups.Where(p => p.kind == kind).Select(p => p.position).Order(new Vec3Order()), placed.Order(new Vec3Order()));
        }
    }

    [Fact]
    public void The_spawn_and_next_player_buttons_make_way_for_the_hud_while_a_soldier_lives()
    {
        using var w = Loaded("CityLevel");
        var overlay = Assert.Single(All<LevelUI>(w));
        var hud = Assert.Single(All<PlayerHUD>(w)).gameObject;
        var buttons = new[] { overlay.spawnBtn!.gameObject, overlay.nextPlayerBtn!.gameObject };
        // The HUD's active state stands for a living soldier. Going back to true at the end checks
        // that the buttons can be hidden again after they have returned.
        foreach (var alive in new[] { true, false, true })
        {
            w.Run(() => hud.SetActive(alive));
            // The buttons are checked after a frame, which gives the overlay time to notice the
            // HUD's new state.
            w.Step(0.02f);
            Assert.All(buttons, b => Assert.Equal(!alive, b.activeInHierarchy));
            Assert.NotNull(w.Find("LeaveButton"));
            Assert.NotNull(w.Find("ScoresButton"));
        }
    }

    /// <summary>The search-and-destroy scenes hold all that the other two modes do, and the bomb sites besides.</summary>
    [Theory]
    [InlineData("DesertLevelSAD")]
    [InlineData("ForestLevelSAD")]
    [InlineData("CityLevelSAD")]
    public void Every_spawn_point_stands_on_the_floor_with_room_for_a_standing_soldier_and_each_bomb_site_has_room_to_stand_in(string scene)
    {
        using var w = Loaded(scene);
        var physics = w.GetSystem<PhysicsWorld>();
        var points = w.FindObjectsOfType<SpawnPoint>();
        Assert.NotEmpty(points);
        foreach (var spawn in points)
        {
            float r = spawn.radius;
            // Tests the centre and the four corners of the square that the radius spans. The
            // corners are the farthest places in it, about 1.41 times the radius from the centre.
            foreach (var offset in new[] { Vector3.Zero, new(r, 0, r), new(-r, 0, r), new(r, 0, -r), new(-r, 0, -r) })
            {
                var feet = spawn.transform.position + offset;
                // The ray starts half a metre above the feet and ends 0.1 below them, so a floor
                // farther down counts as missing.
                Assert.True(physics.Raycast(feet + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out var hit, 0.6f, Physics.AllLayers),
                    $"no floor right below {feet} (team {spawn.team})");
                // The floor may be at most 5 centimetres off the marker's height, so a soldier
                // neither drops nor starts sunk in.
                Assert.InRange(hit.point.Y, feet.Y - 0.05f, feet.Y + 0.05f);
                Assert.True(hit.normal.Y > 0.9f);
                // Everything the scene adds counts here: bomb-site crates, pick-ups' solid parts.
                var overlaps = MapFixture.CapsuleOverlaps(physics, feet).Select(MapFixture.Path).ToList();
                Assert.True(overlaps.Count == 0, $"a soldier at {feet} would stand in {string.Join(", ", overlaps.Distinct())}");
            }
        }

        // Around each site's crate there is room for soldiers within the arming radius: on at least half
        // of a ring of places, whatever the map has put beside the site.
        foreach (var site in w.FindObjectsOfType<BombSite>())
        {
            // Eight places 45 degrees apart, at three quarters of the arming radius. The first
            // lies towards +Z, the third towards +X.
            var ring = Enumerable.Range(0, 8).Select(i => i * MathF.PI / 4f)
                .Select(a => site.transform.position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (site.radius * 0.75f)).ToList();
            var free = ring.Where(feet => !MapFixture.CapsuleOverlaps(physics, feet).Any()).ToList();
            // With eight places, at least four have to be free.
            Assert.True(free.Count >= ring.Count / 2, $"bomb site {site.siteName} at {site.transform.position} leaves room at only {free.Count} of {ring.Count} places");
            // Floor is required only under the free places; a blocked one may stand over anything.
            Assert.All(free, feet => Assert.True(physics.Raycast(feet + new Vector3(0, 0.5f, 0), -Vector3.UnitY, out _, 0.6f, Physics.AllLayers), $"no floor at {feet}"));
        }
    }

    /// <summary>
    /// Orders by X, then Y, then Z, so two lists with the same positions line up whatever order
    /// they came in. (1, 5, 0) sorts before (2, 0, 0), because Y counts only when X is equal.
    /// </summary>
    private sealed class Vec3Order : IComparer<Vector3>
    {
        public int Compare(Vector3 a, Vector3 b)
            => a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);
    }
}
