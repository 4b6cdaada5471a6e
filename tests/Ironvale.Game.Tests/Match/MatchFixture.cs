using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Server;

namespace Ironvale.Game.Tests.Match;

/// <summary>Participants' worlds on one in-memory network in front of the real room service, in the test level.</summary>
public sealed class MatchFixture : IDisposable
{
    public const float Dt = 0.02f;
    public const string Room = "Room 1234-TDM";

    public readonly RoomService Service = new();
    public readonly InMemoryNetwork Net;
    public readonly GameContent Content = MatchContent.Create();
    public readonly List<World> Worlds = new();

    public MatchFixture() => Net = new InMemoryNetwork(Service);

    public static NetworkClient C(World w) => w.GetSystem<NetworkClient>();

    /// <summary>Makes a participant's link (by nickname) in place of the plain in-memory one, for tests of what a link measures.</summary>
    public Func<string, IClientTransport>? LinkFor { get; set; }

    public World Connect(string nick)
    {
        var w = new World(Content, seed: Worlds.Count + 1, name: nick);
        var client = Net.Attach(w);
        if (LinkFor is { } link) client.TransportFactory = () => link(nick);
        client.NickName = nick;
        client.Settings.AppVersion = "1";
        client.Settings.AutomaticallySyncScene = true;
        Worlds.Add(w);
        client.ConnectUsingSettings();
        StepUntil(() => client.IsConnectedAndReady, $"{nick} connected");
        return w;
    }

    /// <summary>Creates the room and loads the level, as the lobby does.</summary>
    public World Host(string nick, int max, float timeLimit = 300f, int scoreLimit = 10, string level = TestLevels.TeamDeathmatch)
        => HostWith(nick, max, new() { ["time_limit"] = timeLimit, ["score_limit"] = scoreLimit }, level);

    public World HostWith(string nick, int max, Dictionary<string, object> properties, string level = TestLevels.TeamDeathmatch, params string[] lobbyKeys)
    {
        var w = Connect(nick);
        var options = new RoomOptions { MaxPlayers = max, CustomRoomPropertiesForLobby = lobbyKeys.ToList() };
        foreach (var (k, v) in properties) options.CustomRoomProperties[k] = v;
        C(w).CreateRoom(Room, options);
        StepUntil(() => C(w).InRoom, $"{nick} in the room");
        w.Run(() => Network.LoadLevel(level));
        StepUntil(() => OwnHandler(w) != null, $"{nick}'s handler");
        return w;
    }

    /// <summary>Joins; the room's level follows, and the new handler is known to everyone in the room.</summary>
    public World Join(string nick)
    {
        var w = Connect(nick);
        C(w).JoinRoom(Room);
        StepUntil(() => OwnHandler(w) != null, $"{nick}'s handler");
        StepUntil(() => InRoom.All(o => Handlers(o).Length == InRoom.Count), "every handler everywhere");
        return w;
    }

    public IEnumerable<World> InRoomWorlds => Worlds.Where(w => C(w).InRoom);

    private List<World> InRoom => InRoomWorlds.ToList();

    /// <summary>A full room of <paramref name="nicks"/> whose match has started.</summary>
    public List<World> StartedMatch(float timeLimit = 300f, int scoreLimit = 10, params string[] nicks)
    {
        var list = new List<World> { Host(nicks[0], nicks.Length, timeLimit, scoreLimit) };
        foreach (var n in nicks.Skip(1)) list.Add(Join(n));
        StepUntil(() => list.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress), "the match started everywhere");
        // Every participant's team reaches every other by the handlers' streams.
        StepUntil(() => TeamsSettled(list), "teams known everywhere");
        return list;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            foreach (var w in Worlds.ToArray()) w.Step(Dt);
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Everyone but <paramref name="stalled"/> plays on for a while, as when one machine hangs.</summary>
    public void StepSecondsWithout(World stalled, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            foreach (var w in Worlds.ToArray())
                if (w != stalled) w.Step(Dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="seconds"/> of game time.</summary>
    public void StepUntil(Func<bool> condition, string what, float seconds = 15f)
    {
        int frames = (int)(seconds / Dt);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return;
            Step();
        }
        Assert.Fail($"Timed out waiting for: {what}");
    }

    /// <summary>Every participant's copy of every handler shows the team that its owner holds.</summary>
    public static bool TeamsSettled(IReadOnlyCollection<World> worlds)
        => worlds.All(w => Handlers(w).Length == worlds.Count
            && worlds.All(owner => OwnHandler(owner) is { } own && own.Team != 0 && HandlerOf(w, owner).Team == own.Team));

    public static GameMode RulesOf(World w) => w.FindObjectOfType<GameMode>()!;

    public static NetworkGameManager Manager(World w) => w.FindObjectOfType<NetworkGameManager>()!;

    public static LevelUI Overlay(World w) => w.FindObjectOfType<LevelUI>()!;

    public static NetworkPlayerHandler[] Handlers(World w) => w.FindObjectsOfType<NetworkPlayerHandler>();

    public static NetworkPlayerHandler? OwnHandler(World w) => Handlers(w).FirstOrDefault(h => h.networkView!.IsMine && h.networkView.IsInstantiated);

    public static int Actor(World w) => C(w).LocalActorNumber;

    /// <summary>The copy in <paramref name="where"/> of the handler of <paramref name="whose"/>.</summary>
    public static NetworkPlayerHandler HandlerOf(World where, World whose)
        => Handlers(where).Single(h => h.networkView!.OwnerActorNr == Actor(whose));

    public static NetworkPlayer? OwnSoldier(World w) => w.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(p => p.IsMine);

    /// <summary>Spawns through the handler (the rules' permission aside) and waits until everyone sees the soldier.</summary>
    public void Spawn(World w)
    {
        w.Run(() => OwnHandler(w)!.SpawnPlayer());
        var soldier = OwnSoldier(w);
        Assert.NotNull(soldier);
        int id = soldier.networkView!.viewID;
        // This soldier, not the one before it whose removal may still be on its way.
        StepUntil(() => soldier.PlayerHandler != null && InRoomWorlds.All(o => C(o).GetView(id) is { } v && v.GetComponent<NetworkPlayer>()?.PlayerHandler != null), "the soldier everywhere");
    }

    /// <summary>The victim's soldier dies by the killer's hand, on the victim's client.</summary>
    public void Kill(World victim, World killer)
    {
        // A soldier that has just died goes at the end of its owner's frame.
        if (OwnSoldier(victim) is { Fallen: true }) victim.Step(Dt);
        if (OwnSoldier(victim) == null) Spawn(victim);
        int killerId = Actor(killer);
        victim.Run(() => OwnSoldier(victim)!.PlayerDied(killerId));
    }

    public void Leave(World w)
    {
        w.Run(() => Network.LeaveRoom());
        StepUntil(() => !C(w).InRoom && C(w).State == ClientState.ConnectedToMaster, "left the room");
    }

    public void Dispose()
    {
        foreach (var w in Worlds) w.Dispose();
    }
}
