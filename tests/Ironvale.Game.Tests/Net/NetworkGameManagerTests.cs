/*
 * Checks how the game manager gives a new participant a team, takes a participant out of a match
 * and steers the inspector camera. Tests without a room build an OfflineLevel, whose constructor
 * callback sets up the world before the local handler is examined. The others host and join
 * several worlds in one MatchFixture. Code belonging to a participant goes through that world's
 * Run, and stepping the level or fixture then lets scene loads, messages and camera moves take
 * effect. For this reason the number of steps before an assertion is part of what is tested.
 */
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Net;

public class NetworkGameManagerTests
{
    /// <summary>
    /// The new handler joins the smaller team. With { 1, 1, 2 } the count is two against one, so it
    /// gets 2; an empty level or an equal count gives 1. Handlers of team 0 count for neither side,
    /// so { 0, 0 } is a tie as well.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1 }, 2)]
    [InlineData(new[] { 1, 2 }, 1)]
    [InlineData(new[] { 1, 2, 1 }, 2)]
    [InlineData(new[] { 1, 1, 2 }, 2)]
    [InlineData(new[] { 2, 2, 1 }, 1)]
    [InlineData(new[] { 0, 0 }, 1)]
    public void The_first_team_evens_the_teams_and_ties_go_to_blue(int[] present, int expected)
    {
        // Other handlers must be added in the callback: the team is already decided when the
        // constructor returns, as the assertion reads it without a step.
        using var level = new OfflineLevel(w => { foreach (var t in present) OfflineLevel.MakeHandler(w, t); });
        Assert.Equal(expected, level.Local.Team);
        Assert.True(level.Manager.inited);
    }

    [Fact]
    public void Outside_a_team_mode_every_new_handler_gets_team_zero()
    {
        using var level = new OfflineLevel(w =>
        {
            // The mode has to change inside the callback, before the local team is set. In a team
            // mode the one handler of team 1 would make the result 2, so 0 can only come from the
            // mode.
            w.FindObjectOfType<ScriptedRules>()!.TeamMode = false;
            OfflineLevel.MakeHandler(w, 1);
        });
        Assert.Equal(0, level.Local.Team);
    }

    [Theory]
    [InlineData(false, "MenuScene")]
    [InlineData(true, "MatchReport")]
    public void Leaving_without_a_connection_loads_the_next_scene_at_once(bool matchOver, string scene)
    {
        using var level = new OfflineLevel();
        level.Manager.showMatchreport = matchOver;
        level.Run(() => level.Manager.LeaveGame());
        level.Step();
        Assert.Equal(scene, level.World.activeSceneName);
    }

    [Theory]
    [InlineData(false, "MenuScene")]
    [InlineData(true, "MatchReport")]
    public void Leaving_a_room_loads_the_next_scene_one_second_later(bool matchOver, string scene)
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        var bert = f.Join("Bert");
        // The flag is set on the leaving participant's own manager, and it alone differs between
        // the two cases, so it decides the scene.
        Manager(bert).showMatchreport = matchOver;
        bert.Run(() => Overlay(bert).LeaveGame());
        Assert.True(Overlay(bert).loadingOverlay!.activeSelf);
        // Checked on both sides of the one second wait: at 0.9 s the room is already left but the
        // old scene still stands, and at 1.1 s the next one is loaded.
        f.StepSeconds(0.9f);
        Assert.False(C(bert).InRoom);
        Assert.Equal(TestLevels.TeamDeathmatch, bert.activeSceneName);
        Assert.Single(Handlers(anna));
        f.StepSeconds(0.2f);
        Assert.Equal(scene, bert.activeSceneName);
    }

    [Fact]
    public void A_lost_connection_shows_the_overview_without_the_hud_and_leaving_still_works()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        f.Spawn(anna);
        var manager = Manager(anna);
        Assert.False(manager.inspectorCamera!.activeSelf);
        Assert.True(manager.PlayerHUD!.gameObject.activeSelf);

        C(anna).Disconnect(); // the connection ends under the level
        f.Step(3);

        Assert.Null(OwnSoldier(anna));
        Assert.True(manager.inspectorCamera.activeSelf);
        Assert.Equal(manager.defaultInspectorPosition, manager.inspectorCamera.transform.position);
        Assert.False(manager.PlayerHUD.gameObject.activeSelf);
        Assert.Equal(TestLevels.TeamDeathmatch, anna.activeSceneName);

        // With the connection gone there is no room to leave, so a single step is enough here
        // instead of the one second wait.
        anna.Run(() => Overlay(anna).LeaveGame());
        f.Step();
        Assert.Equal("MenuScene", anna.activeSceneName);
    }

    [Fact]
    public void The_inspector_camera_follows_the_first_teammate_switches_on_request_and_falls_back_to_the_overview()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 10);
        var bert = f.Join("Bert");
        var cleo = f.Join("Cleo");
        var dora = f.Join("Dora");
        var all = new[] { anna, bert, cleo, dora };
        // Each owner sets its own team, and the change reaches Dora's copies only after some
        // steps, hence the wait below.
        foreach (var w in all) w.Run(() => OwnHandler(w)!.Init(1));
        f.StepUntil(() => Handlers(dora).All(h => h.Team == 1), "one team");
        var manager = Manager(dora);
        // Pins the order of the handlers, on which the meaning of first and next teammate in the
        // rest of the test depends.
        Assert.Equal(new[] { Actor(anna), Actor(bert), Actor(cleo), Actor(dora) }, Handlers(dora).Select(h => h.networkView!.OwnerActorNr));

        // Alone with a soldier in the team: no teammate to watch.
        f.Spawn(dora);
        // Dora's own soldier is not counted, so the result is 0 although her team has one soldier.
        Assert.Equal(0, dora.Run(() => manager.PlayersInTeam()));
        dora.Run(() => OwnHandler(dora)!.EndOfRound());
        f.Step(5);
        Assert.Equal(TestLevels.InspectorPosition, manager.inspectorCamera!.transform.position);

        foreach (var w in new[] { anna, bert, cleo }) f.Spawn(w);
        f.Step(20);
        Assert.Equal(3, dora.Run(() => manager.PlayersInTeam()));

        Transform AnchorOf(World whose) => dora.FindObjectsOfType<NetworkPlayer>().Single(p => p.networkView!.OwnerActorNr == Actor(whose)).SpectatorAnchor!;
        // Checks the followed actor and anchor first, then steps once so that the camera can move
        // to the anchor before the positions are compared.
        void Watching(World whose)
        {
            Assert.Equal(Actor(whose), manager.spectatedPlayerID);
            Assert.Same(AnchorOf(whose), manager.inspectorAnchor);
            f.Step();
            Assert.True(System.Numerics.Vector3.Distance(AnchorOf(whose).position, manager.inspectorCamera.transform.position) < 1e-3f);
        }

        Watching(anna);
        dora.Run(() => manager.SpectateNext());
        Watching(bert);
        // From the second teammate the request goes back to the first, not on to Cleo, although
        // she has a soldier too.
        dora.Run(() => manager.SpectateNext());
        Watching(anna);

        // Bert dies while followed: back to the first teammate.
        dora.Run(() => manager.SpectateNext());
        bert.Run(() => OwnSoldier(bert)!.PlayerDied(Actor(cleo)));
        f.Step(3);
        Watching(anna);

        // The first teammate dies: the overview, and the button does nothing while nobody is followed.
        anna.Run(() => OwnSoldier(anna)!.PlayerDied(Actor(cleo)));
        // Cleo's soldier is still alive here, yet the expected view is the overview, because the
        // first handler in the list has lost its soldier.
        f.Step(3);
        Assert.True(manager.inspectorAnchor == null); // destroyed with its soldier
        Assert.Equal(TestLevels.InspectorPosition, manager.inspectorCamera.transform.position);
        dora.Run(() => manager.SpectateNext());
        Assert.True(manager.inspectorAnchor == null);

        // Only once the first teammates are gone can the last be reached.
        f.Spawn(bert);
        // Anna's handler goes with her, which makes Bert the first teammate and Cleo the second.
        f.Leave(anna);
        f.Step(3);
        Watching(bert);
        dora.Run(() => manager.SpectateNext());
        Watching(cleo);
        Assert.Equal(2, dora.Run(() => manager.PlayersInTeam()));
    }
}
