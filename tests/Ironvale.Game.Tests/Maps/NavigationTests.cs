/*
 * Checks that each map's waypoint graph fits its contents and its geometry. Two tests work on the
 * graph alone: they start from the waypoints under the teams' spawn points, found by StartArea,
 * and ask what can be reached from there. The third builds worlds and lets a walker follow the
 * links, because a link that exists in the graph may still be blocked by something solid.
 */
using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Game.Tests.Maps;

public class NavigationTests
{
    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void Every_spawn_point_pick_up_and_bomb_site_is_reachable_from_both_team_areas(string name)
    {
        var map = MapFixture.Map(name);
        var graph = map.Navigation;
        var blue = StartArea(map, graph, GameMap.BlueTeam);
        var red = StartArea(map, graph, GameMap.RedTeam);
        var fromBlue = graph.Reachable(blue);
        var fromRed = graph.Reachable(red);

        var targets = map.SpawnPoints.Select(s => ($"spawn point {s.position}", s.position))
            .Concat(map.Pickups.Select(p => ($"{p.kind} pick-up {p.position}", p.position)))
            .Concat(map.BombSites.Select(b => ($"bomb site {b}", b)));
        foreach (var (what, where) in targets)
        {
            // Nearest gives -1 when no waypoint lies within 0.6, so the node is checked before it
            // is used as an index.
            int node = graph.Nearest(where, 0.6f);
            Assert.True(node >= 0, $"no waypoint at the {what}");
            Assert.True(fromBlue[node], $"the {what} cannot be reached from blue's start");
            Assert.True(fromRed[node], $"the {what} cannot be reached from red's start");
        }
    }

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void A_west_and_an_east_route_lead_from_one_start_area_to_the_other(string name)
    {
        var map = MapFixture.Map(name);
        var graph = map.Navigation;
        var blue = StartArea(map, graph, GameMap.BlueTeam);
        var red = StartArea(map, graph, GameMap.RedTeam);
        float band = map.HalfSize * 0.2f;
        float side = map.HalfSize * 0.2f;
        // Across the middle of the map each route keeps to its own side.
        bool West(Vector3 p) => MathF.Abs(p.Z) > band || p.X < -side;
        bool East(Vector3 p) => MathF.Abs(p.Z) > band || p.X > side;
        var west = graph.Reachable(blue, West);
        var east = graph.Reachable(blue, East);
        // Reaching one waypoint of red's area is enough; the first test covers the rest of the
        // area.
        Assert.Contains(red, n => west[n]);
        Assert.Contains(red, n => east[n]);
        Assert.NotNull(graph.FindPath(blue[0], red[0]));
    }

    [Theory]
    [MemberData(nameof(MapFixture.MapNames), MemberType = typeof(MapFixture))]
    public void A_soldier_walks_every_link_both_ways_without_getting_stuck(string name)
    {
        var map = MapFixture.Map(name);
        var graph = map.Navigation;
        // Each link is walked in both directions, as a step or ledge may be passable one way only.
        var walks = graph.Links.SelectMany(l => new[] { (l.a, l.b), (l.b, l.a) }).ToArray();
        // Worlds side by side, each walking its share of the links.
        const int Worlds = 4;
        var stuck = new System.Collections.Concurrent.ConcurrentBag<string>();
        // Part 1 walks entries 1, 5, 9 and so on. World and walker are created inside the part, so
        // the threads write to nothing in common except the concurrent bag.
        Parallel.For(0, Worlds, part =>
        {
            using var world = MapFixture.Built(map, out _);
            var walker = WaypointWalker.Create(world);
            const float dt = 0.02f;
            world.Clock.fixedDeltaTime = dt;
            for (int i = part; i < walks.Length; i += Worlds)
            {
                var a = graph.Waypoints[walks[i].Item1];
                var b = graph.Waypoints[walks[i].Item2];
                // The walker is reused, so it is put back at the start of each link, wherever the
                // previous walk ended.
                walker.transform.position = a;
                walker.target = b;
                float length = Vector3.Distance(a, b);
                // Allows one and a half times the ideal number of frames plus 25. At speed 3 a
                // link of 6 takes 100 frames and gets about 175; the fixed part leaves short links
                // time to start.
                int budget = (int)MathF.Ceiling(length / (walker.speed * dt) * 1.5f) + 25;
                bool arrived = false;
                for (int frame = 0; frame < budget && !arrived; frame++)
                {
                    world.Step(dt);
                    var p = walker.transform.position;
                    // Height is compared separately, so passing above or below the target does not
                    // count as arriving.
                    arrived = new Vector2(p.X - b.X, p.Z - b.Z).Length() < 0.3f && MathF.Abs(p.Y - b.Y) < 0.3f;
                }
                // Failures are gathered and asserted after the loop, so one run reports all stuck
                // walks by number and the first ones in detail.
                if (!arrived) stuck.Add($"{a} -> {b} ended at {walker.transform.position}");
            }
        });

        Assert.True(stuck.IsEmpty, $"{stuck.Count} of {walks.Length} walks got stuck:\n{string.Join("\n", stuck.Take(15))}");
    }

    /// <summary>
    /// Gives one waypoint index per spawn point of the team, in the map's order. A missing waypoint
    /// fails here, so callers can use the indices without checking for -1.
    /// </summary>
    private static int[] StartArea(GameMap map, NavGraph graph, int team)
    {
        var nodes = map.SpawnPoints.Where(s => s.team == team).Select(s => graph.Nearest(s.position, 0.6f)).ToArray();
        Assert.All(nodes, n => Assert.True(n >= 0, $"a spawn point of team {team} has no waypoint"));
        return nodes;
    }
}
