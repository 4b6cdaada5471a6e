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

    public BotMatch(BotMatchOptions options, GameContent content, Func<IClientTransport> transport)
    {
        Options = options;
        for (int i = 0; i < options.Bots; i++)
        {
            var skill = i % 2 == 0 ? options.BlueSkill : options.RedSkill;
            bots.Add(new BotParticipant(content, $"Bot{i + 1}", skill, options.Seed * 7919 + i * 104729, transport));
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
        foreach (var bot in bots) bot.Step(Options.FrameTime);
        cpu.Stop();
        frames++;
    }

    /// <summary>The match is over: its rules say so on the host, in each mode's own last phase.</summary>
    public bool IsOver => Rules is { } rules && rules.RoundPhase == (rules is GameModeEL ? 3 : 2);

    /// <summary>Plays until the match is over or the limit plus grace has passed; true when it ended.</summary>
    public bool Play(Action<BotMatch>? everyFrame = null, Action? betweenFrames = null)
    {
        float limit = Options.TimeLimit + Options.Grace;
        while (!IsOver)
        {
            if (Time > limit || bots.Any(b => b.Failed)) return false;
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
