using System.Diagnostics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Bench.Bots;

/// <summary>
/// A whole match of bots, stepped on the calling thread. The first bot's client opens the room and loads
/// the level as the lobby does for a player; the others join it by name. Blue takes the odd seats and red
/// the even ones, as the rules hand out teams in the order of arrival, so each team gets its own skill.
/// </summary>
public sealed class BotMatch : IDisposable
{
    public const string RoomName = "Room 9000-BOTS";

    private readonly List<BotParticipant> bots = new();
    private readonly Stopwatch cpu = new();
    private long frames;
    private readonly Dictionary<BombSite, bool> armedBefore = new();

    public BotMatch(BotMatchOptions options, GameContent content, Func<IClientTransport> transport, string botKey = "")
    {
        Options = options;
        for (int i = 0; i < options.Bots; i++)
        {
            var skill = i % 2 == 0 ? options.BlueSkill : options.RedSkill;
            bots.Add(new BotParticipant(content, $"Bot{i + 1}", skill, options.Seed * 7919 + i * 104729, transport, botKey));
        }
    }

    public BotMatchOptions Options { get; }

    public IReadOnlyList<BotParticipant> Bots => bots;

    public BotParticipant Host => bots[0];

    public GameMode? Rules => Host.World.FindObjectOfType<GameMode>();

    /// <summary>Match seconds played so far, by the host's clock.</summary>
    public float Time => Host.World.Clock.time;

    /// <summary>Wall-clock time spent stepping bot worlds, and how many frames of the whole match that was.</summary>
    public TimeSpan StepTime => cpu.Elapsed;
    public long Frames => frames;

    /// <summary>Opens the room with the first bot and sends the rest to join it.</summary>
    public void Open(Action? betweenFrames = null)
    {
        var host = Host;
        host.Client.ConnectUsingSettings();
        StepUntil(() => host.Client.IsConnectedAndReady, "the host connected", 10f, betweenFrames);
        var room = new RoomOptions { MaxPlayers = bots.Count };
        room.CustomRoomProperties["time_limit"] = Options.TimeLimit;
        room.CustomRoomProperties["score_limit"] = Options.ScoreLimit;
        host.Client.CreateRoom(RoomName, room);
        StepUntil(() => host.Client.InRoom, "the room open", 10f, betweenFrames);
        host.World.Run(() => Network.LoadLevel(Options.Level));
        host.JoinRoom(RoomName);
        foreach (var bot in bots.Skip(1)) bot.JoinRoom(RoomName);
    }

    /// <summary>One frame of every bot.</summary>
    public void Step()
    {
        cpu.Start();
        for (int i = 0; i < bots.Count; i++) bots[BotStepOrder.At(i, bots.Count, frames)].Step(Options.FrameTime);
        cpu.Stop();
        frames++;
        WatchBombs();
    }

    public int BombsArmed { get; private set; }
    public int BombsDefused { get; private set; }

    /// <summary>Counts arming and defusing as the host's copy of the sites shows them.</summary>
    private void WatchBombs()
    {
        if (Rules is not GameModeSAD rules) return;
        foreach (var site in rules.BombSites)
        {
            if (site == null) continue;
            armedBefore.TryGetValue(site, out bool was);
            if (site.IsArmed && !was) { BombsArmed++; Log(site, "armed"); }
            if (!site.IsArmed && was && !site.IsDestroyed) { BombsDefused++; Log(site, "defused"); }
            if (!site.IsArmed && was && site.IsDestroyed) Log(site, "exploded");
            armedBefore[site] = site.IsArmed;
        }
    }

    private readonly List<string> bombLog = new();

    /// <summary>What became of the bombs, in order: the site, what happened and the match second ("A armed 48").</summary>
    public IReadOnlyList<string> BombLog => bombLog;

    private void Log(BombSite site, string what) => bombLog.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{site.siteName} {what} {Time:0}"));

    /// <summary>The team the rules gave a bot, as the host sees its handler.</summary>
    public int TeamOf(BotParticipant bot)
    {
        int actor = bot.Client.LocalActorNumber;
        return Host.World.FindObjectsOfType<NetworkPlayerHandler>().FirstOrDefault(h => h.networkView?.OwnerActorNr == actor)?.Team ?? 0;
    }

    public BotMatchResult Result(bool ended)
    {
        var rules = Rules;
        var handlers = Host.World.FindObjectsOfType<NetworkPlayerHandler>();
        int Kills(int team) => handlers.Where(h => h.Team == team).Sum(h => h.KillCount);
        BotSkill SkillOf(int team) => bots.FirstOrDefault(b => TeamOf(b) == team)?.Skill ?? (team == 1 ? Options.BlueSkill : Options.RedSkill);
        var map = Maps.ForScene(Options.Level);
        string mode = rules switch { GameModeSAD => "SAD", GameModeEL => "EL", GameModeTDM => "TDM", _ => "?" };
        string message = Host.World.FindObjectOfType<LevelUI>()?.levelMessage?.text ?? "";
        int t1 = rules?.Team1Score ?? 0, t2 = rules?.Team2Score ?? 0;
        int winner = rules switch
        {
            GameModeSAD sad => sad.RoundPhase == RoundPhase.RoundOver ? (sad.RedWins() ? 2 : 1) : 0,
            _ => t1 > t2 ? 1 : t2 > t1 ? 2 : 0,
        };
        int destroyed = rules?.BombSites.Count(s => s != null && s.IsDestroyed) ?? 0;
        return new BotMatchResult(Options.Level, mode, map?.Name ?? "?", ended, message, winner, t1, t2, Kills(1), Kills(2),
            SkillOf(1), SkillOf(2), BombsArmed, BombsDefused, destroyed, string.Join(", ", bombLog), Time,
            TeamRecord.Of(bots.Where(b => TeamOf(b) == 1)), TeamRecord.Of(bots.Where(b => TeamOf(b) == 2)));
    }

    /// <summary>The match is over: its rules say so on the host, in each mode's own last phase.</summary>
    public bool IsOver => Rules is { } rules && rules.MatchOver;

    /// <summary>
    /// Match seconds the rules can take at most: the time limit, or for elimination every round the score
    /// limit allows, each on a full clock with the break after it.
    /// </summary>
    public float LongestMatch => Rules is GameModeEL
        ? (2 * Options.ScoreLimit - 1) * (Options.TimeLimit + GameModeEL.RoundBreak + 2f)
        : Options.TimeLimit;

    /// <summary>Plays until the match is over or the limit plus grace has passed; true when it ended.</summary>
    public bool Play(Action<BotMatch>? everyFrame = null, Action? betweenFrames = null)
    {
        while (!IsOver)
        {
            // The level (and with it the mode that sets the longest match) arrives a few frames in.
            if (Time > LongestMatch + Options.Grace || bots.Any(b => b.Failed)) return false;
            Step();
            everyFrame?.Invoke(this);
            betweenFrames?.Invoke();
        }
        return true;
    }

    public void StepUntil(Func<bool> condition, string what, float seconds, Action? betweenFrames = null)
    {
        float until = Time + seconds;
        while (!condition())
        {
            var failed = bots.FirstOrDefault(b => b.Failed);
            if (failed != null) throw new InvalidOperationException($"{failed.NickName} failed: {failed.FailReason}");
            if (Time > until) throw new TimeoutException($"timed out waiting for {what}");
            Step();
            betweenFrames?.Invoke();
        }
    }

    public void Dispose()
    {
        foreach (var bot in bots) bot.Dispose();
    }
}
