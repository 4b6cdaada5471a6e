using System.Diagnostics;
using System.Globalization;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Bench.Match;

/// <summary>
/// One headless participant of a scripted team deathmatch in the test level, over UDP. The
/// participants die in turn (in actor order) by the hand of the next enemy after them until the score
/// limit ends the match; each then prints what its own world holds once the last snapshots settled.
/// Several of these, one per process, play one match against a running room server.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int port = Arg(args, "--port", 27015);
        string nick = Arg(args, "--nick", "Bot");
        string room = Arg(args, "--room", "Room 1000-TDM");
        bool create = args.Contains("--create");
        int max = Arg(args, "--max", 3);
        int scoreLimit = Arg(args, "--score-limit", 5);
        float timeLimit = Arg(args, "--time-limit", 300);
        double timeout = Arg(args, "--timeout", 60);

        var content = new GameContent();
        TestLevels.Register(content);
        using var world = new World(content, seed: nick.GetHashCode(StringComparison.Ordinal), name: nick);
        var client = world.GetSystem<NetworkClient>();
        client.NickName = nick;
        client.Settings.AppVersion = "1";
        client.Settings.AutomaticallySyncScene = true;
        client.TransportFactory = () => new UdpClientTransport("127.0.0.1", port);

        var clock = Stopwatch.StartNew();
        double last = 0, settledSince = -1, nextJoin = 0;
        string lastSeen = "";
        bool watching = false, ended = false;
        double nextStatus = 5;
        client.ConnectUsingSettings();
        while (clock.Elapsed.TotalSeconds < timeout)
        {
            double now = clock.Elapsed.TotalSeconds;
            world.Step((float)Math.Clamp(now - last, 0.001, 0.05));
            last = now;
            Thread.Sleep(2);

            if (client.State is ClientState.ConnectedToMaster && now >= nextJoin)
            {
                if (create)
                {
                    var options = new RoomOptions { MaxPlayers = max };
                    options.CustomRoomProperties["time_limit"] = timeLimit;
                    options.CustomRoomProperties["score_limit"] = scoreLimit;
                    client.CreateRoom(room, options);
                }
                else client.JoinRoom(room); // the room may not exist yet: try again shortly
                nextJoin = now + 0.25;
                continue;
            }
            if (create && client.InRoom && world.activeSceneName != TestLevels.TeamDeathmatch && !world.IsSceneLoadPending)
                world.Run(() => Network.LoadLevel(TestLevels.TeamDeathmatch));

            var rules = world.FindObjectOfType<GameMode>();
            var own = OwnHandler(world);
            if (now >= nextStatus)
            {
                nextStatus = now + 5;
                var hs = world.FindObjectsOfType<NetworkPlayerHandler>();
                Console.Error.WriteLine($"{nick} {now:0.0}s: {client.State} #{client.LocalActorNumber} phase={(int?)rules?.RoundPhase} scores={rules?.Team1Score}:{rules?.Team2Score} ended={ended} "
                    + $"handlers={string.Join(",", hs.Select(h => $"{h.networkView?.OwnerActorNr}:t{h.Team}k{h.KillCount}d{h.DeathCount}"))} soldiers={world.FindObjectsOfType<NetworkPlayer>().Length}");
            }
            if (rules == null || own == null || !client.InRoom) continue;
            // The master's end of the match may come a snapshot before its phase does: no spawning after it.
            if (!watching) { rules.OnRoundEnded.Add(() => ended = true); watching = true; }
            if (rules.RoundPhase == RoundPhase.InProgress && !ended) world.Run(() => Play(world, client, rules));
            if (rules.RoundPhase != RoundPhase.RoundOver) continue;

            // The end: wait until the scores and every participant's counts have stopped changing.
            var handlers = world.FindObjectsOfType<NetworkPlayerHandler>();
            string seen = $"team1={rules.Team1Score} team2={rules.Team2Score} kills={handlers.Sum(h => h.KillCount)} deaths={handlers.Sum(h => h.DeathCount)}";
            if (seen != lastSeen || handlers.Sum(h => h.KillCount) != handlers.Sum(h => h.DeathCount)) { lastSeen = seen; settledSince = now; continue; }
            // A death announced under a loaded machine can take well over a second to reach every copy.
            if (now - settledSince < 3.0) continue;
            string message = world.FindObjectOfType<LevelUI>()?.levelMessage?.text ?? "";
            var report = world.FindObjectOfType<MatchReport>();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT nick={nick} phase={(int)rules.RoundPhase} {seen} team={own.Team} ownKills={own.KillCount} ownDeaths={own.DeathCount} winner={report?.winningTeam ?? -1} message={message}"));
            // Stay a while so that the others can settle too before this participant's handler goes.
            for (var linger = Stopwatch.StartNew(); linger.Elapsed.TotalSeconds < 8;)
            {
                world.Step(0.02f);
                Thread.Sleep(20);
            }
            client.Disconnect();
            return 0;
        }
        Console.Error.WriteLine($"{nick}: the match did not end within {timeout} s ({client.State}, scene '{world.activeSceneName}')");
        return 1;
    }

    /// <summary>Spawns when allowed, and dies when it is this participant's turn: death n is actor n+1's.</summary>
    private static void Play(World world, NetworkClient client, GameMode rules)
    {
        var soldier = world.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(p => p.IsMine);
        if (soldier == null)
        {
            if (rules.CanSpawn) OwnHandler(world)!.SpawnPlayer();
            return;
        }
        if (soldier.PlayerHandler == null) return; // not started yet
        var actors = client.PlayerList.Select(p => p.ActorNumber).OrderBy(a => a).ToArray();
        if (actors.Length < 2) return;
        // Counts only grow, and each death waits for the one before it, so a participant never sees a turn twice.
        var handlers = world.FindObjectsOfType<NetworkPlayerHandler>();
        int deaths = handlers.Sum(h => h.DeathCount);
        int at = (deaths + 1) % actors.Length;
        if (actors[at] != client.LocalActorNumber) return;
        // A kill counts only for an enemy: the next participant after the victim that plays for the other team.
        int TeamOf(int actor) => handlers.FirstOrDefault(h => h.networkView?.OwnerActorNr == actor)?.Team ?? 0;
        int team = TeamOf(actors[at]);
        int killer = Enumerable.Range(1, actors.Length - 1).Select(i => actors[(at + i) % actors.Length])
            .FirstOrDefault(a => TeamOf(a) is 1 or 2 && TeamOf(a) != team);
        if (killer != 0) soldier.PlayerDied(killer);
    }

    private static NetworkPlayerHandler? OwnHandler(World world)
        => world.FindObjectsOfType<NetworkPlayerHandler>().FirstOrDefault(h => h.IsMine && h.networkView != null && h.networkView.IsInstantiated);

    private static T Arg<T>(string[] args, string name, T fallback) where T : IParsable<T>
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && T.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }
}
