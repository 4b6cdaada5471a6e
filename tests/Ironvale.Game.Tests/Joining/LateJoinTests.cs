using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Joining.JoinMatch;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Match.ModeMatch;

namespace Ironvale.Game.Tests.Joining;

/// <summary>A player who joins a running match sees it as the others do, from the master's state.</summary>
public class LateJoinTests
{
    /// <summary>
    /// How far the joiner's clock may run ahead of the master's: it starts from the master's value as
    /// sent, one way (at most 0.12 s here) and a few frames earlier.
    /// </summary>
    private const float ClockGap = 0.2f;

    /// <summary>Seconds in which the joiner has seen one update of everything after its team arrived.</summary>
    private const float OneUpdate = 0.5f;

    private static void QuickSites(World master)
    {
        foreach (var s in master.FindObjectsOfType<BombSite>()) (s.armTime, s.explodeTime) = (1f, 120f);
    }

    [Theory]
    [InlineData(TestLevels.TeamDeathmatch, true)] // spawns at once
    [InlineData(TestLevels.Elimination, false)] // watches a teammate until the next round
    [InlineData(TestLevels.SearchAndDestroy, false)] // watches until the fallen may spawn again
    public void A_joiner_mid_round_sees_the_score_clock_round_soldiers_and_sites_of_the_others(string level, bool spawnsAtOnce)
    {
        using var f = Delayed();
        var all = Started(f, level);
        var (master, blue, red) = (all[0], OfTeam(all, 1), OfTeam(all, 2));
        foreach (var w in all)
            if (OwnSoldier(w) == null) f.Spawn(w);
        if (level == TestLevels.SearchAndDestroy)
        {
            // A bomb armed on site A and counting down when the newcomer arrives.
            QuickSites(master);
            var attacker = blue[1];
            attacker.Run(() => OwnSoldier(attacker)!.transform.position = TestBombSites.SiteA);
            f.StepUntil(() => all.All(w => w.FindObjectsOfType<BombSite>().Any(s => s.IsArmed)), "a site armed everywhere");
        }
        else
        {
            // A point for blue in team deathmatch; in elimination a red soldier is down and the round goes on.
            f.Kill(red[1], blue[0]);
            if (level == TestLevels.TeamDeathmatch) f.StepUntil(() => all.All(w => Scores(w) == (1, 0)), "the score everywhere", seconds: 3f);
        }
        f.StepSeconds(3f);
        var leaver = red[1];
        f.Leave(leaver);
        all.Remove(leaver);
        f.StepSeconds(1f);

        var eve = JoinLate(f, "Eve", all);
        f.StepSeconds(OneUpdate);

        Assert.True(C(master).CurrentRoom!.IsOpen);
        Assert.Equal(2, TeamOf(eve)); // the seat that was free
        var (theirs, hers) = (RulesOf(master), RulesOf(eve));
        Assert.Equal((theirs.RoundPhase, theirs.RoundInProgress, Scores(master)), (hers.RoundPhase, hers.RoundInProgress, Scores(eve)));
        Assert.InRange(hers.RemainingTime - theirs.RemainingTime, -0.05f, ClockGap);
        Assert.True(theirs.RemainingTime < 300f - 5f, "the round has been running");
        if (hers is GameModeEL el) Assert.Equal(((GameModeEL)theirs).SwitchSide, el.SwitchSide);
        foreach (var (site, seen) in master.FindObjectsOfType<BombSite>().Zip(eve.FindObjectsOfType<BombSite>()))
        {
            Assert.Equal((site.siteName, site.IsArmed, site.IsDestroyed), (seen.siteName, seen.IsArmed, seen.IsDestroyed));
            Assert.InRange(seen.ExplodeProgression, site.ExplodeProgression - 2f, site.ExplodeProgression + 0.5f);
        }

        // Every soldier of the others is there; the newcomer's own one only in team deathmatch.
        var others = master.FindObjectsOfType<NetworkPlayer>().Where(s => s.networkView!.OwnerActorNr != Actor(eve)).Select(s => s.networkView!.viewID).Order();
        var seenByEve = eve.FindObjectsOfType<NetworkPlayer>().Where(s => !s.IsMine).Select(s => s.networkView!.viewID).Order();
        Assert.Equal(others, seenByEve);
        Assert.Equal(spawnsAtOnce, OwnSoldier(eve) != null);
        if (!spawnsAtOnce)
        {
            Assert.False(hers.CanSpawn);
            // The inspector follows her teammate.
            NetworkPlayer? mate = null;
            eve.Run(() => mate = HandlerOf(eve, red[0]).GetCurrentPlayer());
            Assert.NotNull(mate);
            var followed = eve.FindObjectsOfType<NetworkPlayer>().FirstOrDefault(s => s.SpectatorAnchor == Manager(eve).inspectorAnchor);
            Assert.True(mate == followed, $"follows {followed?.PlayerHandler?.PlayerName} team {followed?.PlayerHandler?.Team}, spectated {Manager(eve).spectatedPlayerID}");
        }
        // Everyone's team, kills and deaths, as the master has them.
        foreach (var w in all.Where(w => w != eve))
            Assert.Equal((HandlerOf(master, w).Team, HandlerOf(master, w).KillCount, HandlerOf(master, w).DeathCount),
                (HandlerOf(eve, w).Team, HandlerOf(eve, w).KillCount, HandlerOf(eve, w).DeathCount));
        // Her report will count her own part only: nothing yet.
        Assert.Equal((0, 0), (OwnHandler(eve)!.KillCount, OwnHandler(eve)!.DeathCount));
        // In team deathmatch her first fall counts, for her and for everyone.
        if (!spawnsAtOnce) return;
        f.Kill(eve, blue[0]);
        f.StepUntil(() => all.All(w => HandlerOf(w, eve).DeathCount == 1), "her death everywhere", seconds: 3f);
    }

    /// <summary>
    /// A death announced while the master is settling a late joiner: the master's counts for the joiner
    /// may or may not hold it, and the joiner may or may not have seen it itself. Either way it counts once.
    /// </summary>
    [Theory]
    [InlineData(false, 0.0f)]
    [InlineData(false, 0.06f)] // reaches the joiner before the master's counts, the master after it sent them
    [InlineData(false, 0.12f)]
    [InlineData(false, 0.3f)]
    [InlineData(true, 0.0f)] // the master counts its own death at once
    [InlineData(true, 0.06f)]
    [InlineData(true, 0.2f)]
    public void A_death_while_the_master_settles_a_late_joiner_counts_once_for_it(bool masterDies, float afterHandler)
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.TeamDeathmatch);
        var (master, blue, red) = (all[0], OfTeam(all, 1), OfTeam(all, 2));
        f.Leave(red[1]);
        all.Remove(red[1]);
        var (victim, killer) = masterDies ? (master, red[0]) : (red[0], master);
        f.Spawn(victim);
        f.StepSeconds(1f);

        var eve = f.Connect("Eve");
        C(eve).JoinRoom(Room);
        all.Add(eve);
        f.StepUntil(() => OwnHandler(eve) != null, "Eve's handler");
        f.StepSeconds(afterHandler);
        f.Kill(victim, killer);
        f.StepUntil(() => TeamsSettled(all), "Eve's team known everywhere");
        f.StepSeconds(1f);

        Assert.All(all, w => Assert.Equal((0, 1, 1, 0), (HandlerOf(w, victim).KillCount, HandlerOf(w, victim).DeathCount, HandlerOf(w, killer).KillCount, HandlerOf(w, killer).DeathCount)));
    }

    [Fact]
    public void An_elimination_joiner_comes_into_the_next_round_and_counts_for_its_team()
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.Elimination);
        var (master, blue, red) = (all[0], OfTeam(all, 1), OfTeam(all, 2));
        f.StepUntil(() => all.All(w => OwnSoldier(w) != null), "everyone in round 1");
        f.Leave(red[1]);
        all.Remove(red[1]);
        var eve = JoinLate(f, "Eve", all);
        f.StepSeconds(1f);
        Assert.Null(OwnSoldier(eve));

        // Blue takes round 1; round 2 brings Eve in with everyone else.
        f.Kill(red[0], blue[0]);
        f.StepUntil(() => RulesOf(master).RoundPhase == RoundPhase.RoundOver, "round 1 decided", seconds: 8f);
        f.StepUntil(() => all.All(w => RulesOf(w).RoundPhase == RoundPhase.InProgress && OwnSoldier(w) != null), "round 2 with Eve", seconds: GameModeEL.RoundBreak + 5f);
        Assert.Equal((1, 0), Scores(eve));
        // The master counts her soldier: when her teammate falls the round is not over.
        f.Spawn(eve);
        f.Kill(red[0], blue[0]);
        f.StepSeconds(6f);
        Assert.Equal(RoundPhase.InProgress, RulesOf(master).RoundPhase);
    }

    [Fact]
    public void A_running_room_stays_listed_with_where_its_match_stands()
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.TeamDeathmatch);
        var looker = f.Connect("Looker");
        C(looker).JoinLobby();
        var (blue, red) = (OfTeam(all, 1), OfTeam(all, 2));
        f.Kill(red[0], blue[0]);
        f.StepUntil(() => C(looker).RoomList.SingleOrDefault() is { Status.Team1Score: 1 }, "the score in the lobby", seconds: 5f);
        var row = RoomListing.From(C(looker).RoomList.Single());
        Assert.Equal(("IN PROGRESS  1:0  5 MIN LEFT", true, true), (row.State, row.JoinsInProgress, row.IsFull));
        // Four humans in four seats: no seat to take, so the browser leaves it out until one is free.
        Assert.Empty(RoomListing.Rank(C(looker).RoomList));
        f.Leave(all[3]);
        f.StepUntil(() => RoomListing.Rank(C(looker).RoomList).Count == 1, "listed with a free seat", seconds: 5f);
    }

    [Theory]
    [InlineData("TDM", 1, 3, 2, 250, "IN PROGRESS  3:2  5 MIN LEFT")]
    [InlineData("TDM", 2, 10, 4, 0, "MATCH OVER  10:4")]
    [InlineData("Elimination", 1, 1, 1, 61, "ROUND 3  1:1  2 MIN LEFT")]
    [InlineData("Elimination", 2, 2, 1, 0, "BETWEEN ROUNDS  2:1")]
    [InlineData("SearchAndDestroy", 1, 0, 0, 120, "IN PROGRESS  2 MIN LEFT")] // no points in this mode
    [InlineData("TDM", 0, 0, 0, 0, "")] // waiting for players, or the master never said
    public void A_rows_state_reads_the_status_its_master_gave(string mode, byte stage, int blue, int red, ushort left, string state)
    {
        var props = new Dictionary<string, object> { [RoomListing.ModeKey] = mode };
        var row = RoomListing.From(new RoomInfo("R", 4, 4, true, props, new Ironvale.Protocol.RoomStatus(stage, blue, red, left)));
        Assert.Equal(state, row.State);
    }

    [Fact]
    public void A_room_without_the_setting_closes_when_its_match_starts_and_takes_nobody_late()
    {
        using var f = Delayed();
        var all = Started(f, TestLevels.TeamDeathmatch, joinInProgress: false);
        f.StepUntil(() => C(all[0]).CurrentRoom is { IsOpen: false }, "the room closed");
        f.Leave(all[3]);
        var eve = f.Connect("Eve");
        C(eve).JoinRoom(Room);
        f.StepSeconds(2f);
        Assert.False(C(eve).InRoom);
    }
}
