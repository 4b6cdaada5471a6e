using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>A bot engages what it sees and hears, not what stands silent behind a wall.</summary>
public class BotSightTests
{
    private const float Eye = 1.6f;
    private static readonly float[] Body = { 1.0f, 1.3f, 1.6f };

    /// <summary>
    /// Two waypoints a few metres apart with the map between them at every height of a standing body,
    /// found from the map's own geometry in a world of its own (no soldiers in it).
    /// </summary>
    private static (Vector3 Watcher, Vector3 Hidden) WallBetween(GameMap map, PhysicsWorld physics)
    {
        var w = map.Navigation.Waypoints;
        for (int i = 0; i < w.Count; i++)
            for (int j = 0; j < w.Count; j++)
            {
                float d = Vector3.Distance(w[i], w[j]);
                if (d < 5f || d > 9f) continue;
                if (Body.All(h => Blocked(physics, w[i] + new Vector3(0, Eye, 0), w[j] + new Vector3(0, h, 0)))) return (w[i], w[j]);
            }
        throw new InvalidOperationException($"no wall between two close waypoints on {map.Name}");
    }

    private static bool Blocked(PhysicsWorld physics, Vector3 from, Vector3 to)
        => physics.Raycast(from, Vector3.Normalize(to - from), out _, Vector3.Distance(from, to));

    private static void Place(BotParticipant bot, Vector3 at, Vector3 facing)
    {
        var soldier = bot.Brain!.Soldier!;
        var look = facing - at;
        bot.World.Run(() => soldier.transform.SetPositionAndRotation(at, Rotation.Euler(0, MathF.Atan2(look.X, look.Z) * Rotation.Rad2Deg, 0)));
    }

    [Fact]
    public void A_bot_leaves_a_silent_enemy_behind_a_wall_alone_and_engages_it_in_the_open()
    {
        var map = Brennic.Ironvale.Maps.Get("CityLevel")!;
        using var geometry = new World(name: "geometry");
        map.Build(geometry);
        var physics = geometry.GetSystem<PhysicsWorld>();
        var (watcherSpot, hiddenSpot) = WallBetween(map, physics);

        var net = new InMemoryNetwork(new RoomService());
        using var match = new BotMatch(new BotMatchOptions { Level = "CityLevel", Bots = 2, BlueSkill = BotSkill.Hard, RedSkill = BotSkill.Hard, TimeLimit = 300f, FrameTime = BotMatches.FrameTime },
            BotMatches.Content, net.CreateTransport);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.Brain?.Soldier?.PlayerController?.IsSetUp == true), "both soldiers", 20f);
        var (watcher, hidden) = (match.Bots[0], match.Bots[1]);
        // The hidden one is the test's to move: without its brain it stands silent.
        hidden.Brain!.enabled = false;
        Place(hidden, hiddenSpot, watcherSpot);
        Place(watcher, watcherSpot, hiddenSpot);
        NetworkPlayer? CopyOfHidden() => watcher.World.FindObjectsOfType<NetworkPlayer>().SingleOrDefault(p => !p.IsMine);
        match.StepUntil(() => CopyOfHidden() is { } copy && Vector3.Distance(copy.transform.position, hiddenSpot) < 0.3f, "the hidden soldier's copy in place", 5f);

        // Behind the wall, silent: no target, no shot, nothing heard, for as long as the watcher has no view of it.
        int shots = watcher.Brain!.ShotsFired;
        float lastInView = float.NegativeInfinity, start = match.Time, hiddenUntil = start;
        for (int frame = 0; frame < (int)(6f / BotMatches.FrameTime); frame++)
        {
            match.Step();
            var eye = watcher.Brain.Soldier!.transform.position + new Vector3(0, Eye, 0);
            if (Body.Any(h => !Blocked(physics, eye, hiddenSpot + new Vector3(0, h, 0)))) lastInView = match.Time;
            bool sawLately = match.Time - lastInView < 1f;
            Assert.True(sawLately || watcher.Brain.Target == null, $"engaged a hidden enemy at {match.Time:0.0} s");
            Assert.True(sawLately || watcher.Brain.ShotsFired == shots, $"fired at a hidden enemy at {match.Time:0.0} s");
            if (sawLately) break;
            hiddenUntil = match.Time;
        }
        // The watcher walks on as it likes; it must have had the enemy hidden for a good while.
        Assert.True(hiddenUntil - start > 2f, $"hidden only {hiddenUntil - start:0.0} s");
        Assert.Equal(0, watcher.Brain.Senses.Heard);

        // The same enemy in the open in front of it: engaged within a few reaction times.
        var at = watcher.Brain.Soldier!.transform.position;
        var ahead = map.Navigation.Waypoints
            .Where(p => Vector3.Distance(p, at) is > 6f and < 14f && Body.All(h => !Blocked(physics, at + new Vector3(0, Eye, 0), p + new Vector3(0, h, 0))))
            .OrderBy(p => Vector3.Distance(p, at)).First();
        Place(hidden, ahead, at);
        match.StepUntil(() => CopyOfHidden() is { } copy && Vector3.Distance(copy.transform.position, ahead) < 0.3f, "the enemy's copy in the open", 5f);
        Place(watcher, watcher.Brain.Soldier!.transform.position, ahead);
        match.StepUntil(() => watcher.Brain.Target != null, "the watcher engages the enemy in view", 3f);
        Assert.Same(CopyOfHidden(), watcher.Brain.Target);
        match.StepUntil(() => watcher.Brain.ShotsFired > shots, "the watcher fires", 3f);
    }
}
