using System.Diagnostics;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Brennic.Ironvale;

/// <summary>
/// Runs the bots of the rooms it hosts, each a participant of its own (<see cref="BotParticipant"/>),
/// all stepped at the frame rate on one thread. It learns of rooms the way any client does: a lobby
/// connection watches the room list (players, seats, the rooms' bot properties), and its bots see their
/// room's participants. It never looks into the room server, so it runs beside the server or far from it.
/// The desktop program claims the rooms its player makes or joins; a dedicated server hosts every room.
/// </summary>
public sealed class BotHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    /// <summary>Seconds between attempts to reach the room server when the lobby connection is down.</summary>
    private const float ReconnectDelay = 3f;
    /// <summary>Seconds a room waits after a bot could not join it (the server's bot budget was spent, say) before another tries.</summary>
    public const float JoinRetryDelay = 10f;
    /// <summary>Seconds a leaving bot is given to say goodbye.</summary>
    private const float LeaveGrace = 2f;

    private readonly Func<GameContent> contentFactory;
    private readonly Func<IClientTransport> transport;
    private readonly int seed;
    private readonly object gate = new();
    private readonly HashSet<string> claims = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HostedRoom> rooms = new(StringComparer.Ordinal);
    // When each listed room was first seen, claimed or not: a claim that comes late does not restart the wait.
    private readonly Dictionary<string, float> firstSeen = new(StringComparer.Ordinal);
    private readonly List<(BotParticipant Bot, float Since)> leaving = new();
    private readonly World lobby;
    private GameContent? content;
    private Thread? thread;
    private volatile bool running;
    private float now;
    private float reconnectAt;
    private int botsMade;
    private long frames;

    private sealed class HostedRoom
    {
        public required string Name;
        public required BotSkill Skill;
        public required float FirstSeen;
        public readonly List<BotParticipant> Bots = new();
        public BotParticipant? Joining;
        public float RetryAt = float.NegativeInfinity;
        public RoomInfo? Listed;
        // Since when a human waits for one of our bots to give it a seat.
        public float? MakingWaySince;
        // Our bots that gave their seats and may still be listed in the room until their goodbye is through.
        public readonly HashSet<int> GaveSeats = new();
    }

    /// <param name="content">Builds the scenes the bots play; called once, on the host's thread.</param>
    /// <param name="transport">A fresh connection to the room server, for the lobby watch and for each bot.</param>
    /// <param name="hostEveryRoom">Fill every room that asks for bots, not only claimed ones.</param>
    public BotHost(Func<GameContent> content, Func<IClientTransport> transport, string appVersion, bool hostEveryRoom = false, int seed = 1)
    {
        contentFactory = content;
        this.transport = transport;
        this.seed = seed;
        HostsEveryRoom = hostEveryRoom;
        AppVersion = appVersion;
        lobby = new World(name: "bot-host", seed: seed);
        var client = lobby.GetSystem<NetworkClient>();
        client.TransportFactory = transport;
        client.Settings.AppVersion = appVersion;
        client.NickName = "bot host";
    }

    public string AppVersion { get; }

    public bool HostsEveryRoom { get; }

    /// <summary>Seconds after a room appears before its free seats get bots.</summary>
    public float FillDelay { get; set; } = BotFillPolicy.DefaultFillDelay;

    /// <summary>Leave a room to another host whose bots are in it first (see <see cref="BotFillPolicy"/>).</summary>
    public bool YieldsToOtherHosts { get; set; }

    /// <summary>
    /// With <see cref="HostsEveryRoom"/>, the share of the rooms this host takes: rooms are dealt out by
    /// name among <c>Count</c> hosts, so a busy server steps its bots on several threads.
    /// </summary>
    public (int Index, int Count) Share { get; set; } = (0, 1);

    /// <summary>
    /// The key its bots present to the room server, so that the server knows them for bots (the server beside
    /// the host gives it; a server elsewhere, its operator). Without it the server takes them for players.
    /// </summary>
    public string BotKey { get; set; } = "";

    /// <summary>Where the host says what it does (joins, leaves, failures).</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Asks the host to fill this room (if it asks for bots). Safe from any thread.</summary>
    public void Claim(string roomName)
    {
        lock (gate) claims.Add(roomName);
    }

    /// <summary>This host's bots in the room (joined, not leaving).</summary>
    public int BotCount(string roomName)
    {
        lock (gate) return rooms.TryGetValue(roomName, out var r) ? r.Bots.Count : 0;
    }

    /// <summary>Every bot this host runs now, for tests and benchmarks; read it on the stepping thread.</summary>
    public IReadOnlyList<BotParticipant> Bots
    {
        get
        {
            lock (gate) return rooms.Values.SelectMany(r => r.Joining != null ? r.Bots.Append(r.Joining) : r.Bots).ToList();
        }
    }

    /// <summary>Steps the bots on a thread of the host's own at the frame rate, until disposed.</summary>
    public void Start()
    {
        if (thread != null) return;
        running = true;
        thread = new Thread(Run) { IsBackground = true, Name = "bot-host" };
        thread.Start();
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        double next = 0;
        while (running)
        {
            try { Step(FrameTime); }
            catch (Exception e) { Say($"Bot host: a frame failed: {e.Message}"); }
            GiveBackMemory();
            next += FrameTime;
            double ahead = next - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) next = clock.Elapsed.TotalSeconds; // overloaded: skip, do not race to catch up
        }
    }

    /// <summary>One frame of the host: the lobby watch, every bot, and the fill decisions.</summary>
    public void Step(float dt)
    {
        lock (gate)
        {
            now += dt;
            content ??= contentFactory();
            WatchLobby(dt);
            foreach (var room in rooms.Values.ToList()) StepRoom(room, dt);
            StepLeaving(dt);
            frames++;
        }
    }

    private void WatchLobby(float dt)
    {
        lobby.Step(dt);
        var client = lobby.GetSystem<NetworkClient>();
        if (client.State == ClientState.Disconnected && now >= reconnectAt)
        {
            reconnectAt = now + ReconnectDelay;
            lobby.Run(() => client.ConnectUsingSettings());
        }
        else if (client.State == ClientState.ConnectedToMaster) lobby.Run(() => client.JoinLobby());
        if (!client.InLobby) return;

        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var info in client.RoomList)
        {
            listed.Add(info.Name);
            if (!firstSeen.TryGetValue(info.Name, out float seen)) firstSeen[info.Name] = seen = now;
            if (rooms.TryGetValue(info.Name, out var known))
            {
                known.Listed = info;
                continue;
            }
            if (!(HostsEveryRoom && InShare(info.Name)) && !claims.Contains(info.Name)) continue;
            if (BotRoomProperties.SkillOf(info.CustomProperties) is not BotSkill skill) continue;
            rooms[info.Name] = new HostedRoom { Name = info.Name, Skill = skill, FirstSeen = seen, Listed = info };
        }
        foreach (var gone in firstSeen.Keys.Where(n => !listed.Contains(n)).ToList()) firstSeen.Remove(gone);
        foreach (var gone in rooms.Values.Where(r => !listed.Contains(r.Name) && r.Bots.Count == 0 && r.Joining == null).ToList())
        {
            rooms.Remove(gone.Name);
            claims.Remove(gone.Name);
        }
    }

    private bool InShare(string room)
    {
        if (Share.Count <= 1) return true;
        uint hash = 2166136261;
        foreach (char c in room) hash = (hash ^ c) * 16777619;
        // The multiply keeps the low bits poor; a final mix spreads every character over all of them.
        hash ^= hash >> 16;
        hash *= 0x85EBCA6B;
        hash ^= hash >> 13;
        return hash % (uint)Share.Count == (uint)Share.Index;
    }

    private void StepRoom(HostedRoom room, float dt)
    {
        var order = room.Bots.ToList();
        for (int i = 0; i < order.Count; i++)
        {
            var bot = order[BotStepOrder.At(i, order.Count, frames)];
            if (!StepBot(bot, dt) || !bot.InRoom)
            {
                room.Bots.Remove(bot);
                Say($"Bot host: {bot.Client.NickName} is out of room '{room.Name}'{(bot.FailReason is { Length: > 0 } why ? " (" + why + ")" : "")}.");
                Retire(bot);
            }
        }
        if (room.Joining is { } joining)
        {
            if (!StepBot(joining, dt) || joining.Failed)
            {
                Say($"Bot host: {joining.Client.NickName} could not join '{room.Name}'{(joining.FailReason is { Length: > 0 } why ? ": " + why : "")}.");
                room.Joining = null;
                room.RetryAt = now + JoinRetryDelay;
                Retire(joining);
            }
            else if (joining.InRoom)
            {
                room.Joining = null;
                room.Bots.Add(joining);
                Say($"Bot host: {joining.Client.NickName} ({BotSkills.Name(room.Skill)}) joined '{room.Name}'.");
            }
        }

        var decision = BotFillPolicy.Decide(SeatsOf(room), FillDelay, YieldsToOtherHosts);
        if (decision != BotFillPolicy.Action.MakeWay) room.MakingWaySince = null;
        switch (decision)
        {
            case BotFillPolicy.Action.MakeWay:
                room.MakingWaySince ??= now;
                if (BotMakingWay.Choose(room.Bots, now - room.MakingWaySince.Value) is { } leaver)
                {
                    room.MakingWaySince = null;
                    room.Bots.Remove(leaver);
                    room.GaveSeats.Add(leaver.Client.LocalActorNumber);
                    Say($"Bot host: {leaver.Client.NickName} gives its seat in '{room.Name}' to a player.");
                    Retire(leaver);
                }
                break;
            case BotFillPolicy.Action.AddBot when now < room.RetryAt:
                break;
            case BotFillPolicy.Action.AddBot:
                botsMade++;
                var bot = new BotParticipant(content!, BotNames.Pick(botsMade), room.Skill, seed * 7919 + botsMade, transport, BotKey);
                bot.World.GetSystem<NetworkClient>().Settings.AppVersion = AppVersion;
                bot.JoinRoom(room.Name);
                room.Joining = bot;
                break;
            case BotFillPolicy.Action.RemoveBots:
                Say($"Bot host: no human is left in '{room.Name}'; its {room.Bots.Count} bot(s) leave.");
                foreach (var b in room.Bots) Retire(b);
                room.Bots.Clear();
                break;
        }
    }

    /// <summary>What the room looks like from here: a bot's own view of it when one is in, else the lobby's.</summary>
    private BotSeats SeatsOf(HostedRoom room)
    {
        float age = now - room.FirstSeen;
        var inside = room.Bots.FirstOrDefault(b => b.InRoom)?.Client.CurrentRoom;
        if (inside != null)
        {
            // A bot that gave its seat away is no longer counted, though the room may list it a moment longer.
            room.GaveSeats.RemoveWhere(actor => !inside.Players.ContainsKey(actor));
            int players = inside.PlayerCount - room.GaveSeats.Count;
            int bots = inside.Players.Values.Count(p => IsBot(room, p)) - room.GaveSeats.Count;
            return new BotSeats(players, inside.MaxPlayers, inside.IsOpen, players - bots, room.Bots.Count,
                Math.Max(0, bots - room.Bots.Count), room.Joining != null, age);
        }
        var listed = room.Listed;
        if (listed == null) return new BotSeats(0, 0, false, 0, 0, 0, room.Joining != null, age);
        int others = BotRoomProperties.CountOf(listed.CustomProperties);
        return new BotSeats(listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.PlayerCount - others, 0, others, room.Joining != null, age);
    }

    /// <summary>
    /// A bot as the room server knows it by its key; or one of this host's own, which a server elsewhere that
    /// has not given this host its key takes for a player. A name never makes a bot.
    /// </summary>
    private static bool IsBot(HostedRoom room, Participant p)
        => p.IsBot || room.Bots.Any(b => b.Client.LocalActorNumber == p.ActorNumber) || room.GaveSeats.Contains(p.ActorNumber);

    private bool StepBot(BotParticipant bot, float dt)
    {
        try
        {
            bot.Step(dt);
            return true;
        }
        catch (Exception e)
        {
            // One bot's fault must not stop the others or the room.
            Say($"Bot host: {bot.Client.NickName} failed: {e.Message}");
            return false;
        }
    }

    private void Retire(BotParticipant bot)
    {
        try { bot.Leave(); }
        catch (Exception e) { Say($"Bot host: {bot.Client.NickName} could not leave cleanly: {e.Message}"); }
        leaving.Add((bot, now));
    }

    private void StepLeaving(float dt)
    {
        for (int i = leaving.Count - 1; i >= 0; i--)
        {
            var (bot, since) = leaving[i];
            bool done = !StepBot(bot, dt) || bot.HasLeft || now - since > LeaveGrace;
            if (!done) continue;
            leaving.RemoveAt(i);
            shutDown++;
            try { bot.Dispose(); }
            catch (Exception e) { Say($"Bot host: {bot.Client.NickName} did not shut down cleanly: {e.Message}"); }
        }
    }

    private void Say(string line) => Log?.Invoke(line);

    // Bots shut down since the memory was last given back; when it last was, by any host of the process.
    private int shutDown;
    private static long lastGiveBack = long.MinValue / 2;
    /// <summary>Seconds between two givebacks: a compacting collection pauses the whole process.</summary>
    private const double GiveBackInterval = 10;

    /// <summary>
    /// Once the bots of a room are gone, their worlds' memory goes back to the system: the collector
    /// otherwise keeps the heap it grew for them, and a server whose bot rooms closed would stay as large
    /// as it was at its busiest. At most every <see cref="GiveBackInterval"/> seconds, for the whole process.
    /// </summary>
    private void GiveBackMemory()
    {
        lock (gate)
            if (shutDown == 0 || leaving.Count > 0) return;
        long now = Stopwatch.GetTimestamp();
        long last = Interlocked.Read(ref lastGiveBack);
        if (Stopwatch.GetElapsedTime(last, now).TotalSeconds < GiveBackInterval) return;
        if (Interlocked.CompareExchange(ref lastGiveBack, now, last) != last) return;
        lock (gate) shutDown = 0;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Every bot leaves its room and says goodbye; the host stops.</summary>
    public void Dispose()
    {
        running = false;
        thread?.Join(2000);
        thread = null;
        lock (gate)
        {
            foreach (var room in rooms.Values)
            {
                foreach (var b in room.Bots) Retire(b);
                if (room.Joining != null) Retire(room.Joining);
                room.Bots.Clear();
                room.Joining = null;
            }
            rooms.Clear();
            // Real connections need a moment for the goodbyes to go out.
            var clock = Stopwatch.StartNew();
            while (leaving.Count > 0 && clock.Elapsed.TotalSeconds < 1)
            {
                now += FrameTime;
                StepLeaving(FrameTime);
                if (leaving.Count > 0) Thread.Sleep(5);
            }
            foreach (var (bot, _) in leaving)
            {
                try { bot.Dispose(); }
                catch (Exception) { }
            }
            leaving.Clear();
            var client = lobby.GetSystem<NetworkClient>();
            if (client.IsConnected) lobby.Run(() => client.Disconnect());
            lobby.Step(FrameTime);
            lobby.Dispose();
        }
    }
}
