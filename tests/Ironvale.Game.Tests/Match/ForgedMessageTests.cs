using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Protocol;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

/// <summary>Messages that only the master, the victim or a handler's own participant may send, sent by someone else.</summary>
public class ForgedMessageTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    private static void Forge(World from, NetworkView view, string method, RpcTarget target, params object[] args)
        => from.Run(() => view.RPC(method, target, args));

    [Fact]
    public void Master_only_victim_only_and_owner_only_messages_from_anyone_else_change_nothing()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        foreach (var w in all) f.Spawn(w);
        var forger = all[2];
        var victim = all[1];
        var rulesView = RulesOf(forger).networkView!;
        int forgerTeam = OwnHandler(forger)!.Team;

        // The end of the round, from a non-master: nobody ends it, the forger itself included.
        Forge(forger, rulesView, "RpcRoundEnded", RpcTarget.All);
        // A team change for a handler, from a non-master.
        Forge(forger, rulesView, "RpcSetTeam", RpcTarget.All, Actor(victim), 3 - OwnHandler(victim)!.Team);
        // Someone else's death, claimed by its supposed killer.
        Forge(forger, rulesView, "RpcPlayerKilled", RpcTarget.All, Actor(victim), Actor(forger));
        // A point for the forger's team, asked of the master.
        Forge(forger, rulesView, "RpcAddScore", RpcTarget.MasterClient, forgerTeam, 50);
        // A hit on the victim relayed through the victim's own handler copy.
        Forge(forger, HandlerOf(forger, victim).networkView!, "RpcPlayerHit", RpcTarget.All, Actor(forger), 500f, "forged-shot");
        // A copy of a template that is not a short-lived object, through the forger's own handler.
        Forge(forger, OwnHandler(forger)!.networkView!, "RpcSpawnPrefabWithRPC", RpcTarget.Others,
            TestLevels.BlueSoldierPath, Vector3.Zero, Quaternion.Identity, 0f, "empty", 1f);

        f.Step(60);
        foreach (var w in all)
        {
            Assert.Equal(RoundPhase.InProgress, RulesOf(w).RoundPhase);
            Assert.Equal((0, 0), (RulesOf(w).Team1Score, RulesOf(w).Team2Score));
            Assert.Equal(4, w.FindObjectsOfType<NetworkPlayer>().Length);
            Assert.True(Manager(w).PlayerHUD!.gameObject.activeSelf);
            Assert.All(Handlers(w), h => Assert.Equal(0, h.KillCount));
        }
        Assert.Equal(100, OwnSoldier(victim)!.GetComponent<StandInSoldier>()!.health);
        Assert.Equal(OwnHandler(all[0])!.Team == 1 ? 2 : 1, OwnHandler(victim)!.Team);
    }

    private static int Named(World w, string name) => w.FindObjectsOfType<MeshRenderer>().Count(r => r.gameObject.name == name)
        + w.FindObjectsOfType<Camera>().Count(c => c.gameObject.name == name);

    [Fact]
    public void Objects_without_a_network_view_and_a_second_handler_are_not_created_by_another_participant()
    {
        using var f = new MatchFixture();
        var anna = f.Host("Anna", 4);
        var forger = f.Join("Bert");
        // Death cameras nobody could ever remove again, sent past the client's own refusal to send them.
        int firstId = Actor(forger) * ProtocolLimits.ViewsPerActor + 900;
        for (int i = 0; i < 5; i++)
            C(forger).Transport!.Send(new InstantiateMessage(TestLevels.DeathCameraPath, new Vector3(i, 3f, 0f), Quaternion.Identity, new[] { firstId + i }).Write(new PacketWriter()).Span, Delivery.ReliableOrdered);
        // Two more handlers to fill the room's seats.
        forger.Run(() =>
        {
            Network.Instantiate(TestLevels.HandlerPath, Vector3.Zero, Quaternion.Identity);
            Network.Instantiate(TestLevels.HandlerPath, Vector3.Zero, Quaternion.Identity);
        });
        var late = f.Join("Cleo");
        f.StepSeconds(5f);
        foreach (var w in new[] { anna, late })
        {
            Assert.Equal(0, Named(w, "DeathCamera"));
            Assert.Equal(3, Handlers(w).Length);
            Assert.Equal(RoundPhase.WaitingForPlayers, RulesOf(w).RoundPhase);
        }
        Assert.All(Handlers(anna), h => Assert.NotEqual(0, h.Team));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    public void Short_lived_copies_asked_for_without_a_lifetime_are_gone_within_a_minute(float lifeTime)
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: new[] { "Anna", "Bert" });
        var forger = all[1];
        forger.Run(() =>
        {
            for (int i = 0; i < 200; i++)
                OwnHandler(forger)!.networkView!.RPC("RpcSpawnPrefabWithRPC", RpcTarget.Others,
                    TestLevels.RagdollPath, new Vector3(i % 20, 0f, i / 20), Quaternion.Identity, lifeTime, "empty", 1f);
        });
        f.Step(5);
        Assert.Equal(200, Named(all[0], "Ragdoll"));
        for (int i = 0; i < 4 * 61; i++) all[0].Step(0.25f);
        Assert.Equal(0, Named(all[0], "Ragdoll"));
    }

    [Fact]
    public void A_hit_relayed_by_its_shooter_and_seen_by_the_victim_is_taken_once()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        foreach (var w in all) f.Spawn(w);
        var victim = all[3];
        int shooter = Actor(all[0]);

        void SeenEverywhere(string shot, float damage)
        {
            foreach (var w in all)
            {
                var copy = w.FindObjectsOfType<NetworkPlayer>().Single(p => p.networkView!.OwnerActorNr == Actor(victim));
                w.Run(() => copy.GetComponent<StandInSoldier>()!.TakeHit(new HitData { damage = damage, playerID = shooter, damageID = shot }));
            }
            f.Step(10);
        }

        SeenEverywhere("shot-1", 30f);
        Assert.Equal(70, OwnSoldier(victim)!.GetComponent<StandInSoldier>()!.health);
        SeenEverywhere("shot-2", 45.9f);
        Assert.Equal(25, OwnSoldier(victim)!.GetComponent<StandInSoldier>()!.health);

        // The shot that empties the health is the shooter's kill, counted once.
        SeenEverywhere("shot-3", 40f);
        f.Step(20);
        Assert.Null(OwnSoldier(victim));
        Assert.Equal(1, OwnHandler(all[0])!.KillCount);
        Assert.Equal(1, OwnHandler(victim)!.DeathCount);
    }
}
