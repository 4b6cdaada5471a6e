using Brennic.Ironvale;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using static Ironvale.Game.Tests.Match.MatchFixture;

namespace Ironvale.Game.Tests.Match;

/// <summary>A participant that relays hits on another participant's soldier through its own handler, as the protocol allows, beside honest ones.</summary>
public class ForgedHitTests
{
    private static readonly string[] Four = { "Anna", "Bert", "Cleo", "Dora" };

    private static StandInSoldier Body(World w) => OwnSoldier(w)!.GetComponent<StandInSoldier>()!;

    private static void Relay(World from, World to, int shooter, float damage, string shot)
        => from.Run(() => OwnHandler(from)!.networkView!.RPC("RpcPlayerHit", C(from).CurrentRoom!.GetPlayer(Actor(to))!, shooter, damage, shot));

    [Theory]
    [InlineData("enemy", true, 30f, "self", 70)]           // what an honest shooter sends
    [InlineData("enemy", false, 30f, "self", 100)]         // no soldier to shoot with
    [InlineData("teammate", true, 30f, "self", 100)]
    [InlineData("enemy", true, 30f, "other", 100)]         // a relay of someone else's shot: its kill is not the relayer's to give
    public void A_relayed_hit_is_taken_only_as_the_relayers_own_shot_from_an_armed_enemy_within_one_shots_damage(string side, bool armed, float damage, string shooter, int health)
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        // Teams alternate in join order: 0 and 2 are blue, 1 and 3 red.
        var victim = all[1];
        var relayer = side == "enemy" ? all[2] : all[3];
        f.Spawn(victim);
        if (armed) f.Spawn(relayer);
        int shooterId = shooter == "self" ? Actor(relayer) : Actor(all[0]);

        Relay(relayer, victim, shooterId, damage, "forged-1");
        f.Step(5);
        Assert.Equal(health, Body(victim).health);
    }

    [Fact]
    public void A_relay_of_at_most_one_shots_damage_kills_for_the_relayer_alone()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var (victim, relayer) = (all[1], all[2]);
        f.Spawn(victim);
        f.Spawn(relayer);
        // More than any weapon does in one shot is no shot at all; as much as the strongest one is.
        Relay(relayer, victim, Actor(relayer), WeaponTable.MaxOneShotDamage + 1f, "forged-1");
        f.Step(5);
        Assert.Equal(100, Body(victim).health);
        Relay(relayer, victim, Actor(relayer), WeaponTable.MaxOneShotDamage, "forged-2");
        f.StepUntil(() => all.All(w => HandlerOf(w, relayer).KillCount == 1), "the kill everywhere");
        Assert.All(all.Where(w => w != relayer), w => Assert.Equal(0, OwnHandler(w)!.KillCount));
        Assert.Null(OwnSoldier(victim));
    }

    [Theory]
    [InlineData(0.5f, 70)]  // its last bullet was still in flight
    [InlineData(5f, 100)]   // long after any bullet of it could land
    public void A_shooter_that_has_just_fallen_may_still_land_its_last_shot(float sinceDeath, int health)
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var (victim, shooter) = (all[1], all[2]);
        f.Spawn(victim);
        f.Kill(shooter, all[3]);
        f.StepUntil(() => victim.FindObjectsOfType<NetworkPlayer>().All(p => p.networkView!.OwnerActorNr != Actor(shooter)), "the shooter's soldier gone at the victim");
        f.StepSeconds(sinceDeath);
        Relay(shooter, victim, Actor(shooter), 30f, "last-shot");
        f.Step(5);
        Assert.Equal(health, Body(victim).health);
    }

    [Fact]
    public void Zero_damage_hits_with_fresh_shot_ids_keep_the_victims_log_of_shots_small_and_a_real_shot_still_hurts_once()
    {
        using var f = new MatchFixture();
        var all = f.StartedMatch(nicks: Four);
        var (victim, relayer) = (all[1], all[2]);
        f.Spawn(victim);
        f.Spawn(relayer);
        Relay(relayer, victim, Actor(relayer), 20f, "real-shot");
        // As fast as the room server lets one participant send.
        for (int frame = 0; frame < 150; frame++)
        {
            for (int i = 0; i < 5; i++) Relay(relayer, victim, Actor(relayer), 0f, $"empty-{frame}-{i}");
            f.Step();
        }
        Assert.True(C(relayer).InRoom);
        Assert.Equal(ShotLog.Capacity, Body(victim).TakenShots.Count);
        Assert.Equal(80, Body(victim).health);

        // The same shot seen again by the victim and relayed once more hurts only once.
        victim.Run(() => Body(victim).GetDamage(Actor(relayer), 25f, "shot-2"));
        Relay(relayer, victim, Actor(relayer), 25f, "shot-2");
        f.Step(5);
        Assert.Equal(55, Body(victim).health);
    }
}
