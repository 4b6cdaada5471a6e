using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>What a full match costs each participant in bytes from the room server.</summary>
public class TrafficBudgetTests
{
    [Fact]
    public void A_full_match_of_ten_sends_each_participant_well_under_ten_kilobytes_a_second()
    {
        var service = new RoomService();
        var net = new InMemoryNetwork(service, seed: 7);
        var options = new BotMatchOptions { Level = "DesertLevel", TimeLimit = 600f, ScoreLimit = 1000, FrameTime = BotMatches.FrameTime, Seed = 7 };
        using var match = new BotMatch(options, BotMatches.Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        match.StepUntil(() => match.Rules?.RoundPhase == RoundPhase.InProgress && match.Host.World.FindObjectsOfType<NetworkPlayer>().Length == options.Bots,
            "ten soldiers in the field", 60f);
        float warm = match.Time + 2f;
        match.StepUntil(() => match.Time >= warm, "the fight under way", 10f);

        var m = service.Metrics;
        var before = TrafficKinds.All.ToDictionary(k => k, m.BytesOutOf);
        int shots = match.Bots.Sum(b => b.Brain?.ShotsFired ?? 0);
        float from = match.Time;
        match.StepUntil(() => match.Time >= from + 8f, "eight seconds of fighting", 12f);
        double seconds = match.Time - from;
        var perClient = TrafficKinds.All.ToDictionary(k => k, k => (m.BytesOutOf(k) - before[k]) / seconds / options.Bots);
        string breakdown = string.Join(", ", perClient.Select(kv => $"{TrafficKinds.Label(kv.Key)} {kv.Value:0}"));

        Assert.True(match.Bots.Sum(b => b.Brain?.ShotsFired ?? 0) > shots, "the bots fought");
        // The transport adds its own headers and acknowledgements (about a kilobyte a second over UDP);
        // the messages themselves stay well inside the rest.
        Assert.True(perClient.Values.Sum() <= 8 * 1024, $"bytes per second to each participant: {breakdown}");
    }
}
