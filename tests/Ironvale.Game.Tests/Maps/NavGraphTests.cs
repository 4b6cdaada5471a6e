/*
 * Tests the waypoint graph's links, path search, reachability and nearest-point lookup on one
 * small hand-made layout. Square builds that layout anew for each test, so the expected indices
 * and distances can be worked out from its coordinates. One link is given twice, and one waypoint
 * has no link, to cover duplicates and unreachable targets.
 */
using System.Numerics;
using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Maps;

public class NavGraphTests
{
    // A square 0-1-2-3 with a long way round through 4, and an island 5.
    //   3 --- 2
    //   |     |
    //   0 --- 1 --- 4 (far east) --- 2
    private static NavGraph Square() => new(
        new[] { new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10), new Vector3(40, 0, 5), new Vector3(-30, 0, -30) },
        new[] { new NavLink(0, 1), new NavLink(1, 2), new NavLink(2, 3), new NavLink(3, 0), new NavLink(1, 4), new NavLink(4, 2), new NavLink(1, 0) });

    [Fact]
    public void Links_are_kept_once_and_walk_both_ways()
    {
        var g = Square();
        // Seven links go in, but 1-0 repeats 0-1 in the other direction, so six remain.
        Assert.Equal(6, g.Links.Count);
        Assert.Equal(new[] { 1, 3 }, g.Neighbours(0).OrderBy(n => n));
        Assert.Contains(0, g.Neighbours(1));
        // Link ends are checked on construction: here index 1 does not exist, and in the next line
        // a waypoint is linked to itself.
        Assert.Throws<ArgumentException>(() => new NavGraph(new[] { Vector3.Zero }, new[] { new NavLink(0, 1) }));
        Assert.Throws<ArgumentException>(() => new NavGraph(new[] { Vector3.Zero }, new[] { new NavLink(0, 0) }));
    }

    [Theory]
    [InlineData(0, 2, new[] { 0, 1, 2 })]
    [InlineData(3, 4, new[] { 3, 2, 4 })]
    [InlineData(4, 0, new[] { 4, 1, 0 })]
    [InlineData(2, 2, new[] { 2 })]
    public void The_shortest_path_is_found(int from, int to, int[] expected)
    {
        var path = Square().FindPath(from, to);
        Assert.NotNull(path);
        // Two ways of the same length may come out either way round; compare lengths and ends.
        var g = Square();
        // Sums the distances between neighbours in the path. From 0 to 2 it gives 20 by way of 1
        // or 3, and a path of one waypoint gives 0.
        float Length(IReadOnlyList<int> p) => p.Zip(p.Skip(1), (a, b) => Vector3.Distance(g.Waypoints[a], g.Waypoints[b])).Sum();
        Assert.Equal(Length(expected), Length(path!), 3);
        Assert.Equal(from, path![0]);
        Assert.Equal(to, path[^1]);
        // Equal length and ends alone would not show that each step follows a real link.
        for (int i = 1; i < path.Count; i++) Assert.Contains(path[i], g.Neighbours(path[i - 1]));
    }

    [Fact]
    public void An_island_cannot_be_reached_and_a_filter_closes_ways()
    {
        var g = Square();
        Assert.Null(g.FindPath(0, 5));
        // An index outside the graph gives null, like an unreachable waypoint, and does not throw.
        Assert.Null(g.FindPath(0, 17));
        Assert.False(g.Reachable(new[] { 0 })[5]);
        // Without waypoint 1, waypoint 4 can only be reached through 2 and 3.
        var without1 = g.Reachable(new[] { 0 }, p => p != g.Waypoints[1]);
        Assert.True(without1[4]);
        // With 1 and 2 both closed, 4 has lost its only two neighbours, while 3 still hangs
        // directly on 0.
        var without1and2 = g.Reachable(new[] { 0 }, p => p != g.Waypoints[1] && p != g.Waypoints[2]);
        Assert.False(without1and2[4]);
        Assert.True(without1and2[3]);
    }

    [Fact]
    public void The_nearest_waypoint_is_found_within_a_distance()
    {
        var g = Square();
        Assert.Equal(2, g.Nearest(new Vector3(9, 0, 9)));
        // The closest waypoint, 2, is about 21.2 away, beyond the limit of 5, so the answer is -1.
        Assert.Equal(-1, g.Nearest(new Vector3(25, 0, 25), 5f));
        Assert.Equal(4, g.Nearest(new Vector3(38, 0, 5), 5f));
    }
}
