/*
 * Checks a bomb site as it goes from idle through arming and armed to destroyed, or back to idle
 * by defusing. A SiteBench supplies the site, one soldier and scripted rules; tests move the
 * soldier with At and Away, change its role with Attack and Defend, and let time pass with
 * Seconds. Progress runs from 0 to 100: arming gains 5 a second, defusing loses 10, and the
 * countdown gains 100 in 30 seconds. ObjectiveChanges counts the announcements made to the rules,
 * which come only when the bomb is armed, defused or explodes.
 */
using Brennic.Ironvale;

namespace Ironvale.Game.Tests.Rules;

public class BombSiteTests
{
    /// <summary>
    /// In points of progress. Time moves in whole frames, so progress seldom hits the computed
    /// value exactly; 0.3 points are 0.06 s of arming or 0.03 s of defusing.
    /// </summary>
    private const float Tolerance = 0.3f;

    private static void Near(float expected, float actual) => Assert.InRange(actual, expected - Tolerance, expected + Tolerance);

    [Fact]
    public void An_attacker_alone_arms_in_twenty_seconds_and_the_bomb_explodes_thirty_seconds_later_with_its_models_and_bars()
    {
        using var b = new SiteBench();
        var site = b.Site;
        Assert.False(site.bombModel!.activeSelf);
        Assert.False(site.destroyedModel!.activeSelf);
        Assert.False(site.armingProgBar!.gameObject.activeSelf);

        b.At();
        b.Seconds(10f);
        Near(50f, site.ArmProgression);
        Assert.True(site.armingProgBar.gameObject.activeSelf);
        Assert.InRange(site.armingProgBar.fillAmount, 0.49f, 0.51f);
        Assert.False(site.explosionProgBar!.gameObject.activeSelf);

        // Brings the total to 19.9 s, about 99.5 points, so the site must not be armed yet; the
        // next 0.2 s cross the limit.
        b.Seconds(9.9f);
        Assert.False(site.IsArmed);
        b.Seconds(0.2f);
        Assert.True(site.IsArmed);
        Assert.Equal(100f, site.ArmProgression);
        Assert.Equal(1, b.Rules.ObjectiveChanges);
        Assert.True(site.bombModel.activeSelf);
        Assert.False(site.armingProgBar.gameObject.activeSelf);
        Assert.True(site.explosionProgBar.gameObject.activeSelf);

        // The bomb was armed about 0.1 s earlier, so this reaches 15 of 30 s, which is 50 points.
        b.Seconds(14.9f);
        Near(50f, site.ExplodeProgression);
        Assert.InRange(site.explosionProgBar.fillAmount, 0.49f, 0.52f);
        // About 30.3 s after arming, just past the end of the countdown.
        b.Seconds(15.3f);
        Assert.True(site.IsDestroyed);
        Assert.False(site.IsArmed);
        Assert.Equal(100f, site.ExplodeProgression);
        Assert.Equal(2, b.Rules.ObjectiveChanges);
        Assert.False(site.bombModel.activeSelf);
        Assert.False(site.baseModel!.activeSelf);
        Assert.True(site.destroyedModel.activeSelf);
        Assert.False(site.armingProgBar.gameObject.activeSelf);
        Assert.False(site.explosionProgBar.gameObject.activeSelf);

        // Final: a defender at the wreck changes nothing.
        b.Defend();
        b.Seconds(5f);
        Assert.True(site.IsDestroyed);
        Assert.Equal((100f, 2), (site.ArmProgression, b.Rules.ObjectiveChanges));
    }

    [Fact]
    public void Partial_arming_holds_when_the_attacker_leaves_and_a_lone_defender_resets_it_to_zero_without_an_announcement()
    {
        using var b = new SiteBench();
        var site = b.Site;
        b.At();
        b.Seconds(12f);
        Near(60f, site.ArmProgression);
        b.Away();
        b.Seconds(10f);
        Near(60f, site.ArmProgression);

        b.Defend();
        b.At();
        // A defender takes away 10 points a second: 60 falls to 30 in 3 s and would reach 0 after
        // 6 s. The further 3.2 s go past that, so the value must stop at 0.
        b.Seconds(3f);
        Near(30f, site.ArmProgression);
        b.Seconds(3.2f);
        Assert.Equal((0f, 0f, false), (site.ArmProgression, site.ExplodeProgression, site.IsArmed));
        // The site was never armed, so neither the arming nor its loss is announced.
        Assert.Equal(0, b.Rules.ObjectiveChanges);
        Assert.False(site.armingProgBar!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(15f, false, 0f)]   // 10 s of defusing fit into the remaining 15 s
    [InlineData(24f, true, 40f)]   // 6 s of defusing before the bomb goes off
    public void Defenders_alone_at_an_armed_bomb_defuse_it_only_if_they_have_ten_seconds(float defendFrom, bool destroyed, float armLeft)
    {
        using var b = new SiteBench();
        var site = b.Site;
        b.At();
        b.Seconds(20.1f);
        Assert.True(site.IsArmed);
        // About 0.1 s of the countdown has already run, so the defender starts at defendFrom
        // seconds after arming.
        b.Seconds(defendFrom - 0.1f);
        b.Defend();
        b.Seconds(5f);
        // While the bomb is defused the site shows its countdown, not the falling arming.
        Assert.True(site.IsArmed);
        Assert.True(site.explosionProgBar!.gameObject.activeSelf);
        Assert.False(site.armingProgBar!.gameObject.activeSelf);
        // Ends about 30.2 s after arming in both cases. From 15 s on, defusing finishes at 25 s;
        // from 24 s on, only 6 s remain, which take away 60 points and leave 40.
        b.Seconds(30f - defendFrom - 5f + 0.2f);

        Assert.Equal(destroyed, site.IsDestroyed);
        Assert.False(site.IsArmed);
        // The first is the arming, the second is the defusing or the explosion.
        Assert.Equal(2, b.Rules.ObjectiveChanges);
        Near(armLeft, site.ArmProgression);
        Assert.Equal(destroyed ? 100f : 0f, site.ExplodeProgression);
    }

    [Fact]
    public void A_half_defused_bomb_stays_at_fifty_with_attackers_at_it_while_the_countdown_runs_on()
    {
        using var b = new SiteBench();
        var site = b.Site;
        b.At();
        b.Seconds(20.1f);
        b.Defend();
        b.Seconds(5f);
        Near(50f, site.ArmProgression);
        float countdown = site.ExplodeProgression;

        // An armed bomb is not armed further: the 50 points stay, while 6 of 30 s add 20 points to
        // the countdown.
        b.Attack();
        b.Seconds(6f);
        Near(50f, site.ArmProgression);
        Near(countdown + 20f, site.ExplodeProgression);

        // Defusing goes on from where it stopped, so 2 s bring 50 down to 30.
        b.Defend();
        b.Seconds(2f);
        Near(30f, site.ArmProgression);
        Assert.True(site.IsArmed);
    }

    [Fact]
    public void Without_any_soldier_an_armed_bomb_pauses_and_outside_a_round_nothing_moves()
    {
        using var b = new SiteBench();
        var site = b.Site;
        b.At();
        b.Seconds(20.1f);
        b.Seconds(6f);
        float countdown = site.ExplodeProgression;
        // With no soldier in the level the countdown stops but is kept, and the bomb stays armed.
        b.Level.World.DestroyImmediate(b.Soldier!.gameObject);
        b.Seconds(12f);
        Assert.Equal(countdown, site.ExplodeProgression);
        Assert.True(site.IsArmed);

        // A living soldier anywhere lets the countdown go on, even one away from the site.
        b.Level.Run(() => b.Level.Local.SpawnPlayer());
        b.Away();
        b.Seconds(5f);
        Assert.True(site.ExplodeProgression > countdown);
        b.Rules.InProgress = false;
        countdown = site.ExplodeProgression;
        b.Seconds(10f);
        Assert.Equal(countdown, site.ExplodeProgression);
    }

    /// <summary>
    /// A distance equal to the radius of 2 is already outside.
    /// </summary>
    [Theory]
    [InlineData(1.99f, true)]
    [InlineData(2.0f, false)]
    public void A_soldier_is_at_the_site_only_strictly_inside_its_radius(float distance, bool arms)
    {
        using var b = new SiteBench();
        b.At(distance);
        b.Seconds(1f);
        Assert.Equal(arms, b.Site.ArmProgression > 0f);
        Assert.Equal(2.0f, ((IBombSiteState)b.Site).Radius);
    }

    [Fact]
    public void With_no_time_to_arm_or_explode_the_site_goes_from_idle_to_destroyed_in_one_frame()
    {
        using var b = new SiteBench();
        // Both changes must happen in the same frame and still be announced separately. Zero
        // durations must also give exactly 100 in both values.
        b.Site.armTime = 0f;
        b.Site.explodeTime = 0f;
        b.At();
        b.Level.Step();
        Assert.True(b.Site.IsDestroyed);
        Assert.Equal((100f, 100f, 2), (b.Site.ArmProgression, b.Site.ExplodeProgression, b.Rules.ObjectiveChanges));
    }
}
