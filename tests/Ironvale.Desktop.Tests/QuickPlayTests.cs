using Ironvale.Desktop;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.Input;
using Ironvale.Platform.UI;
using Ironvale.Server;
using Vector2 = System.Numerics.Vector2;

namespace Ironvale.Desktop.Tests;

/// <summary>Several copies of the game going into quick play at once, on the real room service in memory.</summary>
public sealed class QuickPlayTests : IDisposable
{
    private const string Level = "DemoLevel";
    private readonly RoomService service = new();
    private readonly InMemoryNetwork net;
    private readonly GameContent content = ClientContent.Create();
    private readonly List<World> worlds = new();

    /// <summary>
    /// The network wraps the service, whose field initializer has already run when this body does.
    /// </summary>
    public QuickPlayTests() => net = new InMemoryNetwork(service);

    public void Dispose()
    {
        foreach (var w in worlds) w.Dispose();
    }

    /// <summary>
    /// Builds one player's client and starts it in the first scene. The network client is attached
    /// before QuickPlay is added, and the world joins the list last, so StepUntil only steps
    /// complete copies.
    /// </summary>
    private World Copy(string nick, int players = 2, string level = Level, Brennic.Ironvale.BotSkill? bots = null)
    {
        // The seed follows the list's length, so the copies differ from each other yet repeat from
        // run to run.
        var w = new World(content, seed: worlds.Count + 1, name: nick);
        var client = net.Attach(w);
        client.NickName = nick;
        w.LoadSceneImmediate(ClientContent.FirstScene);
        w.AddSystem(new QuickPlay(level, players, bots));
        // The program has these from the start; the pointer reaches the UI through them.
        w.GetSystem<InputSystem>();
        w.GetSystem<UISystem>();
        worlds.Add(w);
        return w;
    }

    /// <summary>
    /// Steps the worlds in turn for at most 600 frames, 10 seconds of game time, and fails with the
    /// given text if the condition has not been met. The condition is tested before each frame, so
    /// one that already holds costs no step.
    /// </summary>
    private void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 600; i++)
        {
            if (done()) return;
            foreach (var w in worlds) w.Step(1f / 60f);
        }
        Assert.Fail($"timed out waiting for {what}");
    }

    private static NetworkClient C(World w) => w.GetSystem<NetworkClient>();

    [Fact]
    public void CopiesStartedTogetherMeetInOneRoomAndPlayTheLevel()
    {
        var a = Copy("Able");
        var b = Copy("Baker");
        // Waits for the room and the scene together, since a copy can be in the room before its
        // level has loaded.
        StepUntil(() => worlds.All(w => C(w).CurrentRoom?.PlayerCount == 2 && w.activeSceneName == Level), "both in the level together");
        Assert.Equal(C(a).CurrentRoom!.Name, C(b).CurrentRoom!.Name);
        Assert.Equal(QuickPlay.RoomName(Level, 1), C(a).CurrentRoom!.Name);
        var props = C(a).CurrentRoom!.CustomProperties;
        Assert.Equal(300f, props["time_limit"]);
        Assert.Equal(10, props["score_limit"]);
        // The worlds share one room, so exactly one of them may be its master.
        Assert.Equal(1, worlds.Count(w => C(w).IsMasterClient));
        Assert.True(a.Log.Contains("with 2/2 participants") && b.Log.Contains("with 2/2 participants"));
    }

    [Fact]
    public void AFullRoomSendsTheNextCopyToANewOne()
    {
        Copy("Able");
        Copy("Baker");
        StepUntil(() => worlds.All(w => C(w).CurrentRoom?.PlayerCount == 2), "the first pair");
        // Asking for 3 players, where the first pair asked for 2, lets the assertion on MaxPlayers
        // show that this room was made from the third copy's own request.
        var c = Copy("Charlie", players: 3);
        StepUntil(() => C(c).InRoom && c.activeSceneName == Level, "the third copy in a level");
        Assert.Equal(QuickPlay.RoomName(Level, 2), C(c).CurrentRoom!.Name);
        Assert.Equal(3, C(c).CurrentRoom!.MaxPlayers);
        Assert.True(C(c).IsMasterClient);
    }

    [Theory]
    [InlineData("DesertLevel", "TEAM DEATHMATCH  -  DESERT OUTPOST")]
    [InlineData("ForestLevelEL", "ELIMINATION  -  FOREST CROSSING")]
    [InlineData("CityLevelSAD", "SEARCH & DESTROY  -  RUINED CITY")]
    [InlineData("TestLevel", "")] // not one of the lobby's levels: the browser shows the name alone
    public void AQuickPlayRoomTellsTheRoomBrowserItsModeAndMap(string level, string detail)
    {
        // Passes on only the properties named for the lobby, as the browser would receive them; a
        // property left out of that list would be missing from the row.
        var options = QuickPlay.Options(level, 10);
        var props = options.CustomRoomPropertiesForLobby.Where(options.CustomRoomProperties.ContainsKey)
            .ToDictionary(k => k, k => options.CustomRoomProperties[k]);
        var row = Brennic.Ironvale.RoomListing.From(new RoomInfo(QuickPlay.RoomName(level, 1), 1, 10, true, props));
        Assert.Equal(detail, row.Detail);
    }

    [Fact]
    public void AnOpenRoomOfAnotherLevelIsNotJoined()
    {
        // Each of the first four rooms fails for one reason: another level, no free place, closed,
        // or no level property. Only the last one qualifies.
        var rooms = new[]
        {
            new RoomInfo("Other", 1, 2, true, new Dictionary<string, object> { [QuickPlay.LevelProperty] = "ForestLevel" }),
            new RoomInfo("Full", 2, 2, true, new Dictionary<string, object> { [QuickPlay.LevelProperty] = Level }),
            new RoomInfo("Closed", 1, 2, false, new Dictionary<string, object> { [QuickPlay.LevelProperty] = Level }),
            new RoomInfo("Plain", 1, 2, true, new Dictionary<string, object>()),
            new RoomInfo("Right", 1, 4, true, new Dictionary<string, object> { [QuickPlay.LevelProperty] = Level }),
        };
        Assert.Equal("Right", QuickPlay.Pick(rooms, Level)?.Name);
        // Without the last room nothing fits, and Pick must answer null rather than settle for a
        // near match.
        Assert.Null(QuickPlay.Pick(rooms.Take(4), Level));
    }

    [Fact]
    public void ARunningMatchWithABotsSeatIsJoinedBeforeARoomThatStillWaits()
    {
        Dictionary<string, object> Props(bool joinInProgress, int bots) => new()
        {
            [QuickPlay.LevelProperty] = Level, [Brennic.Ironvale.JoinInProgress.Key] = joinInProgress, [Brennic.Ironvale.BotRoomProperties.CountKey] = bots,
        };
        var rooms = new[]
        {
            new RoomInfo("Waiting", 1, 4, true, Props(true, 0)),
            new RoomInfo("Bots, closed to late joiners", 4, 4, true, Props(false, 3)),
            new RoomInfo("Humans only", 4, 4, true, Props(true, 0)),
            new RoomInfo("Running with bots", 4, 4, true, Props(true, 3)),
        };
        Assert.Equal("Running with bots", QuickPlay.Pick(rooms, Level)?.Name);
        Assert.Equal("Waiting", QuickPlay.Pick(rooms.Take(3), Level)?.Name);
        Assert.Null(QuickPlay.Pick(rooms.Skip(1).Take(2), Level));
        Assert.True(Brennic.Ironvale.JoinInProgress.IsOn(QuickPlay.Options(Level, 4).CustomRoomProperties));
    }

    [Fact]
    public void QuickPlayWithBotsFillsTheRoomAfterTheWaitAndASecondCopyStillMeetsTheFirst()
    {
        const string level = Brennic.Ironvale.TestLevels.TeamDeathmatch;
        // Each copy runs the bots of its rooms; here they share the test's thread and network.
        var hosts = new List<DesktopBots>();
        DesktopBots Bots() => new(() =>
        {
            var host = DesktopBots.CreateHost(net.CreateTransport, seed: hosts.Count + 1);
            host.BotKey = service.Options.BotKey;
            return host;
        });
        var a = Copy("Able", players: 4, level, Brennic.Ironvale.BotSkill.Normal);
        hosts.Add(Bots());
        void Frame()
        {
            foreach (var w in worlds) w.Step(1f / 60f);
            for (int i = 0; i < hosts.Count; i++)
            {
                hosts[i].Watch(C(worlds[i]));
                hosts[i].Host?.Step(1f / 60f);
            }
        }
        for (int i = 0; i < 3 * 60; i++) Frame();
        var b = Copy("Baker", players: 4, level, Brennic.Ironvale.BotSkill.Normal);
        hosts.Add(Bots());
        for (int i = 0; i < 20 * 60 && C(a).CurrentRoom?.PlayerCount != 4; i++) Frame();
        for (int i = 0; i < 5 * 60; i++) Frame(); // past the second copy's own wait
        try
        {
            Assert.Equal(4, C(a).CurrentRoom?.PlayerCount);
            Assert.Equal(C(a).CurrentRoom!.Name, C(b).CurrentRoom?.Name);
            var bots = C(a).CurrentRoom!.Players.Values.Where(p => Brennic.Ironvale.BotParticipant.IsBotNick(p.NickName)).ToList();
            Assert.Equal(2, bots.Count);
            // Both copies claimed the room; the second leaves it to the bots already in it.
            Assert.Equal(2, hosts[0].Host!.BotCount(C(a).CurrentRoom!.Name));
            Assert.Equal(0, hosts[1].Host!.BotCount(C(a).CurrentRoom!.Name));
        }
        finally
        {
            foreach (var h in hosts) h.Dispose();
        }
    }
}
