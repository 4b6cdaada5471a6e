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
            BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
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

    /// <summary>A two-bot match on <paramref name="level"/>: the watcher with its brain, the other silent (its brain off) for the test to move.</summary>
    private static (BotMatch Match, BotParticipant Watcher, BotParticipant Hidden) Pair(string level)
    {
        var net = new InMemoryNetwork(new RoomService());
        var match = new BotMatch(new BotMatchOptions { Level = level, Bots = 2, BlueSkill = BotSkill.Hard, RedSkill = BotSkill.Hard, TimeLimit = 300f, FrameTime = BotMatches.FrameTime },
            BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.Brain?.Soldier?.PlayerController?.IsSetUp == true), "both soldiers", 20f);
        match.Bots[1].Brain!.enabled = false;
        return (match, match.Bots[0], match.Bots[1]);
    }

    private static NetworkPlayer? CopyOf(BotParticipant watcher) => watcher.World.FindObjectsOfType<NetworkPlayer>().SingleOrDefault(p => !p.IsMine);

    /// <summary>Nothing solid between the points: the map without its foliage; soldiers do not count.</summary>
    private static bool SolidClear(Vector3 from, Vector3 to)
    {
        var d = to - from;
        if (!Physics.Raycast(from, Vector3.Normalize(d), out var hit, d.Length(), BotSenses.SightMask & ~(1 << Physics.SightLayer))) return true;
        return hit.distance >= d.Length() - 0.25f || hit.collider.GetComponentInParent<NetworkPlayer>() != null;
    }

    private static Vector3 Torso(NetworkPlayer soldier) => soldier.PlayerController!.bodyPose!.zones.Single(z => z.zone == HitZone.Torso).transform.position;

    /// <summary>
    /// Steps the match for <paramref name="seconds"/>: the watcher must engage and fire at the other only while it has it
    /// (or had it within the time it keeps aiming at a lost enemy) on its picture with nothing between, foliage counting.
    /// Returns the seconds in which <paramref name="tempting"/> held: the cases the test is about.
    /// </summary>
    private static float NeverWithoutSight(BotMatch match, BotParticipant watcher, float seconds, Func<Camera, NetworkPlayer, bool> tempting)
    {
        // A sighting from before counts as the last (the watcher may have seen the other being put in place).
        float lastInSight = watcher.Brain!.TargetLastSeen, temptingTime = 0f;
        int shots = watcher.Brain.ShotsFired;
        (bool InSight, bool Tempted) Look() => watcher.World.Run(() =>
        {
            var cam = watcher.Brain.Soldier!.PlayerController!.Camera!;
            var copy = CopyOf(watcher)!;
            return (BotSenses.CanSee(cam, copy, float.PositiveInfinity, out _), tempting(cam, copy));
        });
        for (int frame = 0; frame < (int)(seconds / BotMatches.FrameTime); frame++)
        {
            // The bot judges the frame as it stands when its turn comes: the bodies as the last frame left them,
            // its own soldier moved on. Either view counts as sight.
            bool before = Look().InSight;
            match.Step();
            var (inSight, tempted) = Look();
            inSight |= before;
            if (inSight) lastInSight = match.Time;
            if (tempted && !inSight) temptingTime += BotMatches.FrameTime;
            bool lately = match.Time - lastInSight < 0.8f;
            Assert.True(lately || watcher.Brain.Target == null, $"engaged an enemy it could not see at {match.Time:0.0} s (last in sight {lastInSight:0.00}, it saw {watcher.Brain.TargetLastSeen:0.00}, {watcher.World.Run(() => Torso(CopyOf(watcher)!))})");
            Assert.True(lately || watcher.Brain.ShotsFired == shots, $"fired at an enemy it could not see at {match.Time:0.0} s");
            shots = watcher.Brain.ShotsFired;
        }
        Assert.Equal(0, watcher.Brain.Record.RoundsWithoutSight);
        return temptingTime;
    }

    [Fact]
    public void A_soldier_lying_in_a_bush_stays_hidden_and_is_fought_once_it_stands()
    {
        var map = Brennic.Ironvale.Maps.Get("ForestLevel")!;
        using var geometry = new World(name: "geometry");
        map.Build(geometry);
        var physics = geometry.GetSystem<PhysicsWorld>();
        // A bush with open ground on both sides: from eight metres off, the ray to a body lying a metre behind it
        // passes the bush's leaves and nothing solid, and the ray to a standing head passes over it.
        const int sight = 1 << Physics.SightLayer;
        (Vector3 Watcher, Vector3 Hidden)? spot = null;
        foreach (var bush in geometry.FindObjectsOfType<Transform>().Where(t => t.gameObject.name == "Bush"))
        {
            var c = bush.position;
            for (int k = 0; k < 8 && spot == null; k++)
            {
                var d = new Vector3(MathF.Cos(k * MathF.PI / 4), 0, MathF.Sin(k * MathF.PI / 4));
                Vector3 W = c + d * 8f, H = c - d * 1.0f;
                var eye = W + new Vector3(0, Eye, 0);
                bool solidClear = new[] { 0.3f, 1.6f }.All(h => !Blocked(physics, eye, H + new Vector3(0, h, 0)));
                bool leavesLow = physics.Raycast(eye, Vector3.Normalize(H + new Vector3(0, 0.3f, 0) - eye), out _, Vector3.Distance(eye, H), sight);
                bool overTop = !physics.Raycast(eye, Vector3.Normalize(H + new Vector3(0, 1.6f, 0) - eye), out _, Vector3.Distance(eye, H), sight);
                if (solidClear && leavesLow && overTop) spot = (W, H);
            }
            if (spot != null) break;
        }
        Assert.NotNull(spot);
        var (watcherSpot, hiddenSpot) = spot!.Value;

        var (match, watcher, hidden) = Pair("ForestLevel");
        using var playing = match;
        var hands = new BotHands(hidden.World);
        Place(hidden, hiddenSpot, watcherSpot);
        match.Step(); // the hidden soldier lies down before the watcher comes
        hands.Prone();
        match.StepUntil(() => CopyOf(watcher) is { } copy && Vector3.Distance(copy.transform.position, hiddenSpot) < 0.3f
                              && watcher.World.Run(() => Torso(copy).Y) < hiddenSpot.Y + 0.6f, "the hidden soldier lying in the bush on the watcher's copy", 5f);
        Place(watcher, watcherSpot, hiddenSpot);
        // Lying in the bush in full view of a hard bot facing it: hidden by the leaves alone.
        float inBush = NeverWithoutSight(match, watcher, 3f, (cam, copy) => BotSenses.OnPicture(cam, Torso(copy)) && SolidClear(cam.transform.position, Torso(copy)));
        Assert.True(inBush > 1.5f, $"in sight past nothing but leaves for only {inBush:0.0} s");
        // It stands up: its head shows over the leaves, and the watcher, back where it stood, turns on it and fires.
        hands.Prone();
        match.StepUntil(() => watcher.World.Run(() => Torso(CopyOf(watcher)!).Y) > hiddenSpot.Y + 0.9f, "the soldier standing up on the watcher's copy", 3f);
        Place(watcher, watcherSpot, hiddenSpot);
        int shots = watcher.Brain!.ShotsFired;
        match.StepUntil(() => watcher.Brain.Target != null && watcher.Brain.ShotsFired > shots, "the watcher fights the soldier standing up", 5f);
    }

    [Theory]
    [InlineData(0f, 60f, true)]
    [InlineData(40f, 60f, true)]     // inside the picture's half-width of 46° (60° high, 16:9)
    [InlineData(55f, 60f, false)]    // a field of view of 110° or more would have seen it
    [InlineData(120f, 60f, false)]
    [InlineData(180f, 60f, false)]
    [InlineData(8f, 20f, true)]      // through the scope the picture is 20° high, 35° wide
    [InlineData(25f, 20f, false)]
    public void A_bot_sees_what_is_on_its_cameras_picture_and_nothing_beside_or_behind_it(float offAxis, float fieldOfView, bool seen)
    {
        using var s = new Ironvale.Game.Tests.Soldier.SoldierWorld();
        var a = offAxis * Rotation.Deg2Rad;
        var enemy = s.Remote(new Vector3(MathF.Sin(a) * 6f, 0, MathF.Cos(a) * 6f), yaw: 180f + offAxis);
        var cam = s.world.Run(() =>
        {
            var go = new GameObject(s.world, "Eye");
            go.transform.position = new Vector3(0, Eye, 0);
            var c = go.AddComponent<Camera>();
            c.fieldOfView = fieldOfView;
            return c;
        });
        s.Step();
        var net = enemy.GetComponent<NetworkPlayer>()!;
        Assert.Equal(seen, s.world.Run(() => BotSenses.CanSee(cam, net, 80f, out _)));
        // Whatever the angle, a bot that turns to face the enemy sees it: nothing but the angle hid it.
        s.world.Run(() => cam.transform.rotation = Rotation.Euler(0, offAxis, 0));
        s.Step();
        Assert.True(s.world.Run(() => BotSenses.CanSee(cam, net, 80f, out _)));
    }
}
