using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Game.Tests.Match;
using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;
using Ironvale.Platform.UI;
using static Ironvale.Game.Tests.Match.MatchFixture;
using static Ironvale.Game.Tests.Soldier.RealSoldiers;

namespace Ironvale.Game.Tests.Hud;

/// <summary>
/// What a fight shows each participant, from what its own copy saw and accepted: hit markers, the
/// damage marker towards the shooter, the kill feed and "KILLED BY".
/// </summary>
public class FightFeedbackTests
{
    private static FightFeedback Feed(World w) => w.FindObjectOfType<FightFeedback>()!;

    /// <summary>
    /// The shot lands on the victim on each of <paramref name="seenBy"/>, as every copy plays every shot; the
    /// victim's own copy takes its damage there (a relay counts only for a shot its copy saw).
    /// </summary>
    private static void Shoot(World shooter, World victim, int team, float damage, string shot, HitZone zone, params World[] seenBy)
    {
        foreach (var w in seenBy.Length > 0 ? seenBy : new[] { shooter, victim })
        {
            var copy = CopyOf(w, victim);
            w.Run(() => copy.Hit(new HitData { damage = damage, team = team, playerID = Actor(shooter), damageID = shot, zone = zone }));
        }
    }

    [Theory]
    [InlineData(1, HitZone.Torso, true, false, 70)]  // an enemy's chest: a white marker, and the victim is told where from
    [InlineData(1, HitZone.Head, true, true, 70)]    // the head: the red marker
    [InlineData(2, HitZone.Head, false, false, 100)] // a teammate: no damage, no marker anywhere
    public void A_shot_on_an_enemy_marks_the_shooters_screen_and_points_the_victim_to_the_shooter(int team, HitZone zone, bool marked, bool head, int health)
    {
        using var f = new MatchFixture();
        var worlds = ArmedMatch(f, "anna", "ben");
        var (anna, ben) = (worlds[0], worlds[1]);
        // Anna stands 10 m to the left of ben, who looks ahead along z.
        Place(anna, new Vector3(-10f, 0f, 0f), 0f);
        Place(ben, Vector3.Zero, 0f);
        f.StepSeconds(0.5f);

        Shoot(anna, ben, team, 30f, "shot-1", zone);
        Assert.Equal(marked, Feed(anna).HitMarkerShown);
        if (marked) Assert.Equal(head, Feed(anna).LastHitWasHead);
        f.Step(2);
        Assert.Equal(health, Mine(ben).Health);
        Assert.Equal(marked ? new[] { Actor(anna) } : Array.Empty<int>(), Feed(ben).ShooterMarks.ToArray());
        if (marked)
        {
            var mark = Feed(ben).damageMarkers[0];
            Assert.True(mark.gameObject.activeSelf);
            var at = mark.GetComponent<UIRect>()!.anchoredPosition;
            Assert.Equal(-FightFeedback.DamageMarkerRadius, at.X, 1f);
            Assert.Equal(0f, at.Y, 1f);
        }
        // The shooter sees no marker of its own, and the hit marker goes after its moment.
        Assert.Empty(Feed(anna).ShooterMarks);
        f.StepSeconds(FightFeedback.HitMarkerTime + 0.1f);
        Assert.False(Feed(anna).HitMarkerShown);
    }

    [Theory]
    [InlineData(0f, 0f)]             // ahead
    [InlineData(10f, 90f, 0f)]       // to the right
    [InlineData(-10f, -90f, 0f)]     // to the left
    [InlineData(10f, 45f)]           // ahead and to the right
    [InlineData(0f, 180f, -10f)]     // behind
    public void The_damage_marker_turns_with_the_soldier(float x, float degrees, float z = 10f)
    {
        float a = FightFeedback.DirectionTo(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 0f, z)) * 180f / MathF.PI;
        Assert.Equal(degrees, MathF.Abs(degrees) == 180f ? MathF.Abs(a) : a, 0.01f);
        // Turned to face it, the same shooter is ahead.
        var facing = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.Equal(0f, FightFeedback.DirectionTo(Vector3.Zero, facing, new Vector3(x, 0f, z)), 0.001f);
    }

    [Fact]
    public void A_death_the_rules_credit_enters_every_feed_and_the_victim_sees_who_until_it_is_back()
    {
        using var f = new MatchFixture();
        var worlds = ArmedMatch(f, "anna", "ben", "cleo");
        var (anna, ben, cleo) = (worlds[0], worlds[1], worlds[2]);
        f.StepSeconds(0.5f);

        // Only the victim may announce its death: a bystander's claim is no kill, in no feed.
        cleo.Run(() => RulesOf(cleo).networkView!.RPC("RpcPlayerKilled", RpcTarget.All, Actor(ben), Actor(anna)));
        f.Step(10);
        Assert.All(worlds, w => Assert.Empty(Feed(w).Kills));

        // Anna's shot in the head, seen land by her copy and ben's, not by cleo's.
        Shoot(anna, ben, 1, WeaponTable.MaxOneShotDamage, "shot-1", HitZone.Head);
        f.StepUntil(() => worlds.All(w => Feed(w).Kills.Count == 1), "the kill in every feed");
        foreach (var w in worlds)
        {
            var kill = Feed(w).Kills[0];
            Assert.Equal(("anna", "Carbine", "ben", 1), (kill.Killer, kill.Weapon, kill.Victim, kill.KillerTeam));
            // The head shows where the copy saw the shot strike it.
            Assert.Equal(w != cleo, kill.Head);
        }
        Assert.Equal("anna  (Carbine)  ben  HEAD", Feed(anna).killFeedRows[0].text);

        Assert.Equal("KILLED BY anna (Carbine)", Feed(ben).deathText!.text);
        Assert.Equal("", Feed(anna).deathText!.text);
        f.Spawn(ben);
        f.Step(2);
        Assert.Equal("", Feed(ben).deathText!.text);

        // The feed forgets after a while.
        f.StepSeconds(FightFeedback.KillFeedTime);
        Assert.All(worlds, w => Assert.Empty(Feed(w).Kills));
    }

    [Fact]
    public void Teammates_in_view_carry_their_names_and_enemies_none()
    {
        using var f = new MatchFixture();
        var worlds = ArmedMatch(f, "anna", "ben", "cleo");
        var (anna, ben, cleo) = (worlds[0], worlds[1], worlds[2]);
        Assert.Equal((1, 2, 1), (OwnHandler(anna)!.Team, OwnHandler(ben)!.Team, OwnHandler(cleo)!.Team));
        Place(anna, Vector3.Zero, 0f);
        Place(cleo, new Vector3(2f, 0f, 20f), 0f);
        Place(ben, new Vector3(-2f, 0f, 20f), 0f);
        f.StepSeconds(0.5f);
        string[] Shown() => anna.FindObjectOfType<TeammateNames>()!.labels.Where(l => l.gameObject.activeSelf).Select(l => l.text).ToArray();
        Assert.Equal(new[] { "cleo" }, Shown());
        // Behind the camera, or past the range: no name.
        Place(cleo, new Vector3(0f, 0f, -10f), 0f);
        f.StepSeconds(0.5f);
        Assert.Empty(Shown());
        Place(cleo, new Vector3(0f, 0f, TeammateNames.Range + 10f), 0f);
        f.StepSeconds(0.5f);
        Assert.Empty(Shown());
    }
}
