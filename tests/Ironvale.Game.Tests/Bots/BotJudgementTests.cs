using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>What a bot makes of a sound, of a teammate near its line of fire, of a pick-up a floor up, and of a far enemy with a scope in hand.</summary>
public class BotJudgementTests
{
    [Theory]
    [InlineData(20f, -1f, -1f)]
    [InlineData(20f, 1f, 1f)]
    [InlineData(20f, 0.5f, -0.3f)]
    [InlineData(6f, -1f, 1f)]
    [InlineData(35f, 1f, -1f)]
    public void A_sound_gives_an_area_that_holds_its_source_not_its_place(float distance, float turn, float stretch)
    {
        var ears = new Vector3(3, 1.6f, -2);
        var source = ears + Vector3.Normalize(new Vector3(1, 0, 2)) * distance;
        var (centre, radius) = BotSenses.HeardArea(ears, source, turn, stretch);
        // Wherever the errors fell, the source lies in the area ...
        Assert.True(Vector3.Distance(BotNavigator.Flat(centre), BotNavigator.Flat(source)) <= radius, $"{centre} ± {radius} misses {source}");
        // ... and the area is wide: a third of the distance or more, never a point.
        Assert.True(radius >= MathF.Max(2f, distance * 0.3f), $"radius {radius} at {distance} m");
        // The true place is a guess among many: with errors the middle is off it.
        if (turn != 0f || stretch != 0f) Assert.True(Vector3.Distance(BotNavigator.Flat(centre), BotNavigator.Flat(source)) > 0.5f);
    }

    public static readonly TheoryData<string, Vector3, bool> Teammates = new()
    {
        // The shot goes from the origin along +z for 30 m, spread 0.002 per metre; a standing teammate's capsule
        // (radius 0.4, 1.8 tall) stands at the given feet.
        { "in the line", new Vector3(0, -1.6f, 10), true },
        { "a shoulder in the line", new Vector3(0.5f, -1.6f, 10), true },
        { "a metre beside it", new Vector3(1.0f, -1.6f, 10), false },
        { "as far beside it near by", new Vector3(0.58f, -1.0f, 10), false },
        { "as far beside it far off, inside the widened path", new Vector3(0.58f, -1.0f, 28), true },
        { "behind the shooter", new Vector3(0, -1.6f, -3), false },
        { "crouched under a line over its head", new Vector3(0, -3.4f, 10), false },
    };

    [Theory]
    [MemberData(nameof(Teammates))]
    public void A_teammate_blocks_the_shot_only_when_its_capsule_is_in_the_path(string where, Vector3 feet, bool blocks)
    {
        var bottom = feet + new Vector3(0, 0.4f, 0);
        var top = feet + new Vector3(0, 1.4f, 0);
        Assert.True(blocks == BotBrain.InPath(Vector3.Zero, Vector3.UnitZ, 30f, bottom, top, 0.4f, 0.002f), where);
    }

    [Fact]
    public void A_hurt_bot_under_the_health_on_the_floor_above_climbs_to_it()
    {
        var map = Brennic.Ironvale.Maps.Get("CityLevel")!;
        var pack = map.Pickups.Where(p => p.kind == PickupKind.Health).MaxBy(p => p.position.Y)!;
        Assert.True(pack.position.Y > 2f, "the city keeps a health pack upstairs");
        // The ground floor right under it, on the navigation graph.
        var below = map.Navigation.Waypoints.Where(w => w.Y < 0.5f).MinBy(w => BotNavigator.Flat(w - pack.position).Length());
        Assert.True(BotNavigator.Flat(below - pack.position).Length() < 3f);


        var net = new InMemoryNetwork(new RoomService());
        using var match = new BotMatch(new BotMatchOptions { Level = "CityLevel", Bots = 2, TimeLimit = 300f, FrameTime = BotMatches.FrameTime },
            BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.Brain?.Soldier?.PlayerController?.IsSetUp == true), "both soldiers", 20f);
        var (bot, other) = (match.Bots[0], match.Bots[1]);
        other.Brain!.enabled = false;
        var pc = bot.Brain!.Soldier!.PlayerController!;
        // The other soldier is put far away where it neither distracts nor is heard.
        var far = map.Navigation.Waypoints.MaxBy(w => Vector3.Distance(w, below));
        other.World.Run(() => other.Brain.Soldier!.transform.position = far);
        bot.World.Run(() =>
        {
            pc.transform.position = below;
            pc.GetDamage(0, 70f, "test-wound");
        });
        Assert.Equal(30, pc.Health);
        // What it did each second, to tell on a failure.
        var trace = new List<string>();
        try
        {
            match.StepUntil(() =>
            {
                if (match.Frames % 30 == 0) trace.Add($"{match.Time:0.0} {bot.Brain.Activity} {pc.transform.position} goal {bot.Brain.Navigator?.Goal} hp {pc.Health} walk {bot.Brain.Walking}");
                return pc.Health == 100;
            }, "the bot fetches the health pack upstairs", 40f);
        }
        catch (TimeoutException) { Assert.Fail(string.Join("\n", trace)); }
        Assert.True(bot.Brain.Record.LongestStand < 2f, bot.Brain.Record.WhereLongestStand);
    }

    [Fact]
    public void A_bot_with_the_scoped_rifle_scopes_for_a_far_enemy_before_it_fires()
    {
        // A seed whose first bot carries the scoped rifle.
        int seed = Enumerable.Range(1, 500).First(s => BotParticipant.ChooseWeapon(s * 7919) == 6);
        var net = new InMemoryNetwork(new RoomService());
        using var match = new BotMatch(new BotMatchOptions { Level = "DesertLevel", Bots = 2, Seed = seed, BlueSkill = BotSkill.Hard, TimeLimit = 300f, FrameTime = BotMatches.FrameTime },
            BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.Brain?.Soldier?.PlayerController?.CurrentWeapon != null), "both armed", 20f);
        var (sniper, enemy) = (match.Bots[0], match.Bots[1]);
        Assert.Equal(6, sniper.Brain!.Soldier!.PlayerController!.CurrentWeapon!.weaponID);
        enemy.Brain!.enabled = false;
        var map = Brennic.Ironvale.Maps.Get("DesertLevel")!;
        using var geometry = new World(name: "geometry");
        map.Build(geometry);
        var physics = geometry.GetSystem<Ironvale.Platform.Physics.PhysicsWorld>();
        bool Open(Vector3 a, Vector3 b) => !physics.Raycast(a + new Vector3(0, 1.6f, 0), Vector3.Normalize(b - a), out _, Vector3.Distance(a, b));
        var w = map.Navigation.Waypoints;
        var (from, to) = w.SelectMany(a => w.Where(b => Vector3.Distance(a, b) is > 30f and < 40f && MathF.Abs(a.Y - b.Y) < 0.5f).Select(b => (a, b)))
            .First(p => Open(p.a, p.b + new Vector3(0, 1.2f, 0)) && Open(p.a, p.b + new Vector3(0, 1.6f, 0)));
        void Place(BotParticipant bot, Vector3 at, Vector3 facing) => bot.World.Run(() =>
            bot.Brain!.Soldier!.transform.SetPositionAndRotation(at, Rotation.Euler(0, MathF.Atan2(facing.X - at.X, facing.Z - at.Z) * Rotation.Rad2Deg, 0)));
        Place(enemy, to, from);
        match.StepUntil(() => sniper.World.FindObjectsOfType<NetworkPlayer>().Any(p => !p.IsMine && Vector3.Distance(p.transform.position, to) < 0.3f), "the enemy's copy in place", 5f);
        Place(sniper, from, to);
        int shots = sniper.Brain.ShotsFired;
        bool scopedAtFirstShot = false;
        match.StepUntil(() =>
        {
            if (sniper.Brain.ShotsFired == shots) return false;
            scopedAtFirstShot = sniper.Brain.Soldier!.PlayerController!.IsScope;
            return true;
        }, "the sniper fires", 8f);
        Assert.True(scopedAtFirstShot, "fired the scoped rifle unscoped at 30 m and more");
    }
}
