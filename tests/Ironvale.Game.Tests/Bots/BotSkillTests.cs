using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

public class BotSkillTests
{
    [Theory]
    [InlineData("easy", BotSkill.Easy)]
    [InlineData("Normal", BotSkill.Normal)]
    [InlineData(" HARD ", BotSkill.Hard)]
    public void Skill_names_read_in_any_case(string text, BotSkill expected)
    {
        Assert.Equal(expected, BotSkills.Parse(text));
        // The round trip holds Name and Parse together: a name that Parse can't read back fails
        // here.
        Assert.Equal(expected, BotSkills.Parse(BotSkills.Name(expected)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("expert")]
    public void Anything_else_is_no_skill(string? text) => Assert.Null(BotSkills.Parse(text));

    [Fact]
    public void Bot_nicknames_carry_the_bot_mark_and_loadouts_follow_the_seed()
    {
        Assert.True(BotParticipant.IsBotNick(BotParticipant.NickPrefix + "Bot1"));
        Assert.False(BotParticipant.IsBotNick("Bot1"));
        Assert.False(BotParticipant.IsBotNick(null));
        var weapons = Enumerable.Range(0, 200).Select(BotParticipant.ChooseWeapon).ToList();
        // Choosing again from the same seeds, 0 to 199, must give the same weapons in the same
        // order.
        Assert.Equal(weapons, Enumerable.Range(0, 200).Select(BotParticipant.ChooseWeapon));
        // Every one of the seven weapons is somebody's choice.
        Assert.Equal(WeaponTable.All.Select(w => w.weaponID).Order(), weapons.Distinct().Order());
    }

    /// <summary>
    /// Pairs of waypoints on open ground about <paramref name="distance"/> apart, level with each other, with nothing
    /// between them at any height of a standing body (foliage counts), from the map's own geometry.
    /// </summary>
    private static List<(Vector3 A, Vector3 B)> OpenGround(GameMap map, float distance)
    {
        using var geometry = new World(name: "geometry");
        map.Build(geometry);
        var physics = geometry.GetSystem<PhysicsWorld>();
        bool Clear(Vector3 from, Vector3 to) => !physics.Raycast(from, Vector3.Normalize(to - from), out _, Vector3.Distance(from, to), BotSenses.SightMask);
        var w = map.Navigation.Waypoints;
        var pairs = new List<(Vector3, Vector3)>();
        for (int i = 0; i < w.Count; i++)
            for (int j = i + 1; j < w.Count; j++)
            {
                if (MathF.Abs(Vector3.Distance(w[i], w[j]) - distance) > 2f || MathF.Abs(w[i].Y - w[j].Y) > 0.3f) continue;
                if (new[] { 0.5f, 1.0f, 1.6f }.All(h => Clear(w[i] + new Vector3(0, 1.6f, 0), w[j] + new Vector3(0, h, 0)) && Clear(w[j] + new Vector3(0, 1.6f, 0), w[i] + new Vector3(0, h, 0))))
                    pairs.Add((w[i], w[j]));
            }
        return pairs;
    }

    /// <summary>
    /// One duel: a hard and an easy bot with the same weapon put face to face at two spots, brains switched on
    /// together; the one left standing wins. Null when neither fell in the time given.
    /// </summary>
    private static BotSkill? Duel(string level, int seed, int weapon, bool hardIsBlue, Vector3 blueSpot, Vector3 redSpot)
    {
        var net = new InMemoryNetwork(new RoomService(), seed);
        using var match = new BotMatch(new BotMatchOptions
            {
                Level = level, Bots = 2, Seed = seed, TimeLimit = 300f, FrameTime = BotMatches.FrameTime,
                BlueSkill = hardIsBlue ? BotSkill.Hard : BotSkill.Easy, RedSkill = hardIsBlue ? BotSkill.Easy : BotSkill.Hard,
            },
            BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        foreach (var bot in match.Bots) bot.World.Settings.SetInt(PlayerProfile.PrimaryWeapon, weapon);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.Brain?.Soldier?.PlayerController is { IsSetUp: true, CurrentWeapon: not null }), "both soldiers armed", 20f);
        var (blue, red) = (match.Bots[0], match.Bots[1]);
        Assert.All(match.Bots, b => Assert.Equal(weapon, b.Brain!.Soldier!.PlayerController!.CurrentWeapon!.weaponID));
        foreach (var bot in match.Bots) bot.Brain!.enabled = false;
        Place(blue, blueSpot, redSpot);
        Place(red, redSpot, blueSpot);
        bool CopyAt(BotParticipant looker, Vector3 spot) => looker.World.FindObjectsOfType<NetworkPlayer>().Any(p => !p.IsMine && Vector3.Distance(p.transform.position, spot) < 0.3f);
        match.StepUntil(() => CopyAt(blue, redSpot) && CopyAt(red, blueSpot), "each soldier's copy in place on the other's side", 5f);
        foreach (var bot in match.Bots) bot.Brain!.enabled = true;
        var lives = match.Bots.Select(b => b.Brain!.Lives).ToList();
        bool Down(BotParticipant b) => b.Brain!.Soldier is not { IsDestroyed: false, Fallen: false } s || s.PlayerController!.Health <= 0;
        for (int frame = 0; frame < (int)(20f / BotMatches.FrameTime); frame++)
        {
            match.Step();
            bool blueDown = Down(blue), redDown = Down(red);
            if (blueDown == redDown)
            {
                if (blueDown) return null;
                continue;
            }
            return (redDown == hardIsBlue) ? BotSkill.Hard : BotSkill.Easy;
        }
        return null;
    }

    private static void Place(BotParticipant bot, Vector3 at, Vector3 facing)
    {
        var soldier = bot.Brain!.Soldier!;
        var look = facing - at;
        bot.World.Run(() => soldier.transform.SetPositionAndRotation(at, Rotation.Euler(0, MathF.Atan2(look.X, look.Z) * Rotation.Rad2Deg, 0)));
    }

    [Fact]
    public void A_hard_bot_wins_most_duels_against_an_easy_one_with_the_same_weapon()
    {
        // Two soldiers who see each other at once, with the same weapon, on open ground: what is left to decide the
        // duel is the skill (reaction, aim, the climb of held fire), and the seeds. Every duel is played on fixed
        // frames from fixed seeds, so the table comes out the same on any machine however loaded.
        var map = Brennic.Ironvale.Maps.Get("DesertLevel")!;
        var duels = new List<(int Weapon, float Distance, bool HardIsBlue, BotSkill? Winner)>();
        int seed = 300;
        foreach (float distance in new[] { 10f, 22f })
        {
            var spots = OpenGround(map, distance);
            Assert.True(spots.Count >= 8, $"only {spots.Count} open pairs {distance} m apart on {map.Name}");
            foreach (int weapon in new[] { 2, 3, 4, 7 })   // submachine gun, carbine, assault rifle, machine gun
                foreach (bool hardIsBlue in new[] { true, false })
                {
                    var (a, b) = spots[seed * 7 % spots.Count];
                    duels.Add((weapon, distance, hardIsBlue, Duel(map.Name, seed, weapon, hardIsBlue, a, b)));
                    seed++;
                }
        }
        string table = string.Join("\n", duels.Select(d => $"weapon {d.Weapon} at {d.Distance} m, hard {(d.HardIsBlue ? "blue" : "red")}: {d.Winner?.ToString() ?? "neither fell"}"));
        int hard = duels.Count(d => d.Winner == BotSkill.Hard), easy = duels.Count(d => d.Winner == BotSkill.Easy);
        // Equal skills win about half each: with the hard row set to the easy one's, "hard" won 6 to 11 of these 16 on six
        // sets of seeds, where the real hard row won 14 to 16; 12 or more of 16 comes by luck about once in 26 sets.
        Assert.True(hard >= 12 && hard >= 3 * easy, $"hard won {hard}, easy {easy} of {duels.Count}:\n{table}");
    }
}
