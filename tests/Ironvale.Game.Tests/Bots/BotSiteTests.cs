using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>Search and destroy as a team: what the attackers do with a bomb they armed.</summary>
public class BotSiteTests
{
    /// <summary>Seconds an armed bomb may stand without an attacker on it, for one to step in after another.</summary>
    private const float LeftAloneAtMost = 1f;

    [Theory]
    [InlineData("DesertLevel", 41)]
    [InlineData("CityLevel", 42)]
    public void An_armed_bomb_keeps_an_attacker_on_it_until_it_goes_off(string mapName, int seed)
    {
        var map = Brennic.Ironvale.Maps.Get(mapName)!;
        var net = new InMemoryNetwork(new RoomService(), seed);
        using var match = new BotMatch(new BotMatchOptions
        {
            Level = LevelScenes.SceneName(map, LevelMode.SearchAndDestroy), Bots = 3, Seed = seed, TimeLimit = 300f, FrameTime = BotMatches.FrameTime,
        }, BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.Brain?.Soldier?.PlayerController?.IsSetUp == true), "every soldier", 20f);
        // Two attackers against a defender that stands silent at home: no fight decides where they stand.
        var attackers = match.Bots.Where(b => match.TeamOf(b) == 1).ToList();
        Assert.Equal(2, attackers.Count);
        foreach (var b in match.Bots.Except(attackers)) b.Brain!.enabled = false;

        var rules = (GameModeSAD)match.Rules!;
        match.StepUntil(() => rules.BombSites.Any(s => s.IsArmed), "a bomb armed", 200f);
        var site = rules.BombSites.First(s => s.IsArmed);
        float alone = 0f, longest = 0f;
        while (site.IsArmed)
        {
            match.Step();
            bool held = attackers.Any(b => b.Brain?.Soldier is { } s && Vector3.Distance(s.transform.position, site.transform.position) < site.Radius);
            alone = held ? 0f : alone + BotMatches.FrameTime;
            longest = MathF.Max(longest, alone);
        }
        Assert.True(site.IsDestroyed, $"{site.siteName} was defused by a defender that never moved");
        Assert.True(longest <= LeftAloneAtMost, $"{site.siteName} stood armed with no attacker on it for {longest:0.0} s");
    }
}
