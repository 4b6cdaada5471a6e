using System.Collections.Concurrent;
using Brennic.Ironvale;
using Ironvale.Bench.Bots;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Bots;

/// <summary>What the tests watched in one headless bot match, besides its result.</summary>
public sealed record WatchedMatch(BotMatchResult Result, float LongestStuck, string WhereStuck, int ShotsFired, int TeammatesHit, string Failures)
{
    /// <summary>Both teams' records together: rounds, rounds with no enemy in sight, standing about.</summary>
    public TeamRecord Record => Result.Team1Record + Result.Team2Record;
}

/// <summary>
/// Plays headless bot matches on the in-memory network in front of the real room service, several at once
/// on a few threads (not on every core: the rest of the suite runs beside them). Frames are 1/30 s: the
/// soldier's physics keeps its own fixed step.
/// </summary>
public static class BotMatches
{
    public const float FrameTime = 1f / 30f;

    public static readonly GameContent Content = BotContent.Create();

    public static IReadOnlyList<WatchedMatch> PlayAll(IReadOnlyList<BotMatchOptions> all)
    {
        var results = new WatchedMatch[all.Count];
        Parallel.For(0, all.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 4, 2, 4) }, i => results[i] = Play(all[i]));
        return results;
    }

    public static WatchedMatch Play(BotMatchOptions options)
    {
        var net = new InMemoryNetwork(new RoomService(), options.Seed);
        using var match = new BotMatch(options with { FrameTime = FrameTime }, Content, net.CreateTransport, ((RoomService)net.Server).Options.BotKey);
        match.Open();
        var own = new HashSet<Projectile>();
        int teammatesHit = 0;
        bool ended = match.Play(m =>
        {
            // Every few frames: the bots' own shots that are headed into a teammate.
            if (m.Frames % 6 != 0) return;
            foreach (var bot in m.Bots) teammatesHit += bot.World.Run(() => TeammateShots(bot, own));
        });
        var brains = match.Bots.Select(b => b.Brain).Where(b => b != null).ToList();
        string failures = string.Join("; ", match.Bots.Where(b => b.Failed).Select(b => $"{b.NickName}: {b.FailReason}"));
        var stuck = brains.MaxBy(b => b!.LongestStuck)!;
        return new WatchedMatch(match.Result(ended), stuck.LongestStuck, stuck.WhereStuck, brains.Sum(b => b!.ShotsFired), teammatesHit, failures);
    }

    /// <summary>Shots fired in the bot's own world whose hit lands on a soldier of its own team.</summary>
    private static int TeammateShots(BotParticipant bot, HashSet<Projectile> counted)
    {
        var world = bot.World;
        var own = world.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(p => p.IsMine);
        int team = own?.PlayerHandler?.Team ?? 0;
        if (team == 0) return 0;
        int n = 0;
        foreach (var p in world.FindObjectsOfType<Projectile>())
        {
            if (p.hitData == null || p.hitData.playerID != bot.Client.LocalActorNumber || !counted.Add(p)) continue;
            var victim = p.target?.GetComponentInParent<NetworkPlayer>();
            if (victim != null && victim != own && victim.PlayerHandler?.Team == team) n++;
        }
        return n;
    }
}
