using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Physics;

namespace Ironvale.Game.Tests.Bots;

/// <summary>The walk over the navigation graph when a wall stands between a soldier and the waypoint nearest to it.</summary>
public sealed class BotNavigatorTests : IDisposable
{
    // A wall along x from -5 to 5 at z = 0. The soldier stands against its north face; the waypoint nearest
    // to it is just behind the wall, the next nearest on its own side:
    //
    //        D (0, 8)  goal
    //        |
    //        B (0, 2.5) ---- C (6.5, 1)
    //   ===========wall=========  |
    //        A (0, -1.2) -------- E (6.5, -1.2)
    private static readonly Vector3 A = new(0, 0, -1.2f), B = new(0, 0, 2.5f), C = new(6.5f, 0, 1f), D = new(0, 0, 8f), E = new(6.5f, 0, -1.2f);
    private static readonly Vector3 AtTheWall = new(0.3f, 0, 0.55f);

    private readonly World world = new(name: "wall");
    private readonly BotNavigator navigator;

    public BotNavigatorTests()
    {
        world.Run(() =>
        {
            var wall = new GameObject(world, "Wall");
            wall.transform.position = new Vector3(0, 1.5f, 0);
            wall.AddComponent<BoxCollider>().size = new Vector3(10f, 3f, 0.3f);
        });
        world.Step(0.02f);
        navigator = new BotNavigator(Graph, new System.Random(1));
    }

    private static readonly NavGraph Graph = new(new[] { A, B, C, D, E }, new[] { new NavLink(0, 4), new NavLink(4, 2), new NavLink(2, 1), new NavLink(1, 3) });

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_route_starts_from_the_nearest_waypoint_on_the_soldiers_own_side_of_a_wall()
    {
        Assert.True(Vector3.Distance(AtTheWall, A) < Vector3.Distance(AtTheWall, B));
        world.Run(() => navigator.SetGoal(D, AtTheWall, 0f));
        Assert.Equal(new[] { B, D }, navigator.Route);
        var walk = world.Run(() => navigator.Steer(AtTheWall, 0f, 1f));
        Assert.True(walk.Z > 0.9f, $"walks {walk}, into the wall");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // a new goal every few frames (sounds, sightings) must not hide that it stands still
    public void A_soldier_that_does_not_move_steps_aside_and_keeps_clear_of_the_waypoint_it_could_not_reach(bool newGoals)
    {
        // Held fast where it stands (by a crowd, say) on its way from C down to E.
        var stuck = new Vector3(6.5f, 0, 2.4f);
        var goals = new[] { E, E + new Vector3(0, 0, -3f), E + new Vector3(3f, 0, 0) };
        world.Run(() => navigator.SetGoal(goals[0], stuck, 0f));
        var first = navigator.Route.ToList();
        const float dt = 1f / 30f;
        var ahead = world.Run(() => navigator.Steer(stuck, 0f, 0.5f));
        Vector3 walk = ahead;
        float t = 0f;
        for (int frame = 1; frame < 90 && Vector3.Dot(walk, ahead) > 0.5f; frame++)
        {
            t = frame * dt;
            if (newGoals && frame % 8 == 0) world.Run(() => navigator.SetGoal(goals[frame / 8 % goals.Length], stuck, t));
            walk = world.Run(() => navigator.Steer(stuck, t, 0.5f));
        }
        // It turned away from the blocked way within the time a stall takes, well inside the two seconds a bot may stand.
        Assert.True(Vector3.Dot(walk, ahead) <= 0.5f, $"still walks {walk} after {t:0.0} s");
        Assert.InRange(t, BotNavigator.StallTime - 0.1f, BotNavigator.StallTime + 0.2f);
        // The next route leaves out the first one's start for a while.
        world.Run(() => navigator.SetGoal(D + new Vector3(0, 0, 20f), stuck, t + 0.1f));
        Assert.NotEqual(first[0], navigator.Route[0]);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Held_fast_with_a_wall_on_one_side_it_steps_aside_to_the_open_one(int seed)
    {
        // Held where it stands on its way from C down to E, a wall at its right (east).
        var stuck = new Vector3(6.5f, 0, 2.4f);
        world.Run(() =>
        {
            var wall = new GameObject(world, "Side wall");
            wall.transform.position = new Vector3(7.1f, 1.5f, 2.4f);
            wall.AddComponent<BoxCollider>().size = new Vector3(0.3f, 3f, 3f);
        });
        world.Step(0.02f);
        var walker = new BotNavigator(Graph, new System.Random(seed));
        world.Run(() => walker.SetGoal(E, stuck, 0f));
        var walk = Vector3.Zero;
        for (int frame = 0; frame < 60; frame++)
        {
            walk = world.Run(() => walker.Steer(stuck, frame / 30f, 0.5f));
            if (walk.Z > -0.5f) break;
        }
        Assert.True(walk.X < -0.9f, $"steps {walk}, not away from the wall");
    }
}
