using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>A bot joins like a player: by name, with the bot mark on its nickname, and spawns through the overlay's button.</summary>
public class BotJoinTests
{
    [Fact]
    public void Bots_join_a_room_by_name_get_the_level_and_spawn_with_the_spawn_button()
    {
        var net = new InMemoryNetwork(new RoomService());
        using var match = new BotMatch(new BotMatchOptions { Level = "DesertLevel", Bots = 2, FrameTime = 1f / 30f }, BotContent.Create(), net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        match.StepUntil(() => match.Bots.All(b => b.InRoom && b.Brain?.Soldier != null), "both bots spawned", 20f);
        Assert.All(match.Bots, b => Assert.StartsWith(BotParticipant.NickPrefix, b.NickName));
        var names = match.Host.Client.PlayerList.Select(p => p.NickName).ToList();
        Assert.All(names, n => Assert.True(BotParticipant.IsBotNick(n), n));
        Assert.Equal(2, names.Count);
    }
}

/// <summary>A bot match is the same match again from the same seed.</summary>
public class BotMatchRepeatTests
{
    [Fact]
    public void The_same_seed_plays_the_same_match()
    {
        var options = new BotMatchOptions { Level = "ForestLevel", Bots = 4, Seed = 5, TimeLimit = 25f, ScoreLimit = 50, Grace = 5f };
        var runs = BotMatches.PlayAll(new[] { options, options, options with { Seed = 6 } });
        Assert.True(runs[0].ShotsFired > 0);
        Assert.Equal(runs[0], runs[1]);
        // A different seed is a different match (shots differ even when the kills happen to agree).
        Assert.NotEqual(runs[0], runs[2]);
    }
}
