using Brennic.Ironvale;
using Ironvale.Game.Tests.Soldier;
using Ironvale.Platform.Engine;
using System.Numerics;

namespace Ironvale.Game.Tests.Weapons;

/// <summary>
/// The fire and reload buttons through the soldier into its weapons and their real animations: presses in the
/// frames around a switch, a reload and a holster, long frames, and tapping against the rate of fire.
/// </summary>
public class WeaponInputTests
{
    /// <summary>Every shot of a run: the projectile objects (a shotgun's pellets count once), collected frame by frame.</summary>
    private sealed class ShotLog
    {
        private readonly HashSet<GameObject> seen = new();
        public int Count => seen.Count;

        public void Look(SoldierWorld s)
        {
            foreach (var p in s.world.FindObjectsOfType<Projectile>())
            {
                var root = p.transform.parent != null && p.transform.parent.GetComponent<Projectile>() == null ? p.transform.parent.gameObject : p.gameObject;
                seen.Add(root);
            }
        }

        public void Step(SoldierWorld s, int frames = 1, float dt = SoldierWorld.Dt)
        {
            for (int i = 0; i < frames; i++)
            {
                s.Step(1, dt);
                Look(s);
            }
        }
    }

    private static int Rounds(Weapon w) => w.Magazine + w.Ammo;

    /// <summary>A soldier with <paramref name="primary"/> in hand, past the switch guard of its first draw, one round spent when asked.</summary>
    private static (SoldierWorld S, PlayerController Pc) Armed(int primary, bool spendOne)
    {
        var s = new SoldierWorld(primary: primary);
        var pc = s.SpawnReady(Vector3.Zero);
        if (spendOne)
        {
            s.HoldFire();
            s.Step();
            s.ReleaseFire();
        }
        s.StepUntil(() => s.Time > pc.weaponSwitchTimer && pc.CurrentWeapon!.IsReady, "switch guard over, weapon ready");
        return (s, pc);
    }

    public static TheoryData<int, string, int> AroundASwitch => new()
    {
        // weapon, button, frames after the switch press (0: in the same frame)
        { 3, "fire", 0 }, { 3, "fire", 1 }, { 3, "reload", 0 }, { 3, "reload", 1 },
        { 4, "fire", 0 }, { 4, "fire", 1 }, { 4, "reload", 0 }, { 4, "reload", 1 },
        { 5, "fire", 0 }, { 5, "reload", 0 }, { 5, "reload", 1 },
    };

    [Theory]
    [MemberData(nameof(AroundASwitch))]
    public void A_press_during_a_switch_is_ignored_and_nothing_replays_when_the_weapon_comes_back(int weaponID, string button, int framesAfter)
    {
        var (s, pc) = Armed(weaponID, spendOne: button == "reload");
        using var _ = s;
        var weapon = pc.CurrentWeapon!;
        var log = new ShotLog();
        int magazine = weapon.Magazine, rounds = Rounds(weapon);

        s.Press(h => h.BtnSwitchWeapon());
        if (framesAfter > 0) log.Step(s, framesAfter);
        if (button == "fire") s.HoldFire(); else s.Press(h => h.BtnReload());
        log.Step(s);
        s.ReleaseFire();
        s.StepUntil(() => pc.CurrentWeapon != null && pc.CurrentWeapon != weapon, "the next weapon drawn");
        s.StepUntil(() => s.Time > pc.weaponSwitchTimer, "switch guard over");
        s.Press(h => h.BtnSwitchWeapon());
        s.StepUntil(() => pc.CurrentWeapon == weapon, "the weapon back in hand");
        log.Step(s, 100); // two seconds with the weapon back in hand, untouched

        Assert.Equal(0, log.Count);
        Assert.Equal((magazine, rounds), (weapon.Magazine, Rounds(weapon)));
        Assert.True(weapon.IsReady);
    }

    public static TheoryData<int, int> AroundAReload => new()
    {
        // weapon, frames after the reload press that fire is pressed
        { 1, 1 }, { 3, 1 }, { 3, 10 }, { 4, 1 }, { 5, 1 }, { 5, 20 }, { 6, 1 },
    };

    [Theory]
    [MemberData(nameof(AroundAReload))]
    public void Fire_during_a_reload_is_ignored_and_no_free_round_follows_it(int weaponID, int framesAfter)
    {
        var (s, pc) = Armed(weaponID, spendOne: true);
        using var _ = s;
        var weapon = pc.CurrentWeapon!;
        var log = new ShotLog();
        int rounds = Rounds(weapon);

        s.Press(h => h.BtnReload());
        log.Step(s, framesAfter);
        s.HoldFire();
        log.Step(s);
        s.ReleaseFire();
        s.StepUntil(() => weapon.IsReady && weapon.Magazine == weapon.GetMagazineSize(), "reloaded", 1500);
        log.Step(s, 100);

        Assert.Equal(0, log.Count);
        Assert.Equal(weapon.GetMagazineSize(), weapon.Magazine);
        int dropped = weapon is Shotgun || weapon.isLongReload ? 0 : weapon.GetMagazineSize() - 1; // a swap drops what was left
        Assert.Equal(rounds - dropped, Rounds(weapon));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void Fire_and_reload_in_one_frame_make_one_shot_and_leave_no_reload_behind(int weaponID)
    {
        var (s, pc) = Armed(weaponID, spendOne: true);
        using var _ = s;
        var weapon = pc.CurrentWeapon!;
        var log = new ShotLog();
        int magazine = weapon.Magazine, rounds = Rounds(weapon);
        s.Press(h => h.BtnReload());
        s.HoldFire();
        log.Step(s);
        s.ReleaseFire();
        log.Step(s, 150);
        Assert.Equal(1, log.Count);
        Assert.Equal((magazine - 1, rounds - 1), (weapon.Magazine, Rounds(weapon)));
    }

    [Theory]
    [InlineData(5)] // the shotgun, shell by shell
    [InlineData(6)] // the scoped rifle, round by round
    [InlineData(4)] // a magazine swap
    public void Putting_a_weapon_away_mid_reload_leaves_nothing_to_replay_on_the_next_draw(int weaponID)
    {
        var (s, pc) = Armed(weaponID, spendOne: true);
        using var _ = s;
        var weapon = pc.CurrentWeapon!;
        s.HoldFire(); // a second round out, so a round-by-round reload takes two rounds
        s.Step();
        s.ReleaseFire();
        s.StepUntil(() => weapon.IsReady, "ready");
        s.Press(h => h.BtnReload());
        s.Step(20);
        s.Press(h => h.BtnSwitchWeapon());
        s.StepUntil(() => pc.CurrentWeapon != null && pc.CurrentWeapon != weapon, "the next weapon drawn", 1500);
        int magazine = weapon.Magazine, rounds = Rounds(weapon);
        s.StepUntil(() => s.Time > pc.weaponSwitchTimer, "switch guard over");
        s.Press(h => h.BtnSwitchWeapon());
        s.StepUntil(() => pc.CurrentWeapon == weapon, "the weapon back in hand");
        s.Step(150);
        Assert.Equal((magazine, rounds), (weapon.Magazine, Rounds(weapon)));
        Assert.True(weapon.IsReady);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(7)]
    public void Automatic_fire_over_long_frames_never_goes_below_an_empty_magazine(int weaponID)
    {
        var (s, pc) = Armed(weaponID, spendOne: false);
        using var _ = s;
        var weapon = pc.CurrentWeapon!;
        var log = new ShotLog();
        int rounds = Rounds(weapon), lowest = weapon.Magazine;
        s.HoldFire();
        for (int i = 0; i < 60; i++) // twenty seconds of third-of-a-second frames: a magazine, a reload and more
        {
            log.Step(s, 1, 1f / 3f);
            lowest = Math.Min(lowest, weapon.Magazine);
            Assert.False(s.hud.ammoText!.text.StartsWith('-'), s.hud.ammoText.text);
        }
        s.ReleaseFire();
        log.Step(s, 3, 1f / 3f);
        Assert.True(lowest >= 0, $"magazine at {lowest}");
        Assert.True(log.Count > weapon.GetMagazineSize(), $"{log.Count} shots");
        // Every round spent made one shot and every shot spent one round.
        Assert.Equal(rounds - Rounds(weapon), log.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Tapping_never_fires_faster_than_holding(int weaponID)
    {
        var stats = WeaponTable.Get(weaponID)!;
        var (s, pc) = Armed(weaponID, spendOne: false);
        using var _ = s;
        var log = new ShotLog();
        // Twelve taps a second for two seconds, in frames of a hundred-and-twentieth: five down, five up.
        const float frame = 1f / 120f;
        for (int tap = 0; tap < 24; tap++)
        {
            s.HoldFire();
            log.Step(s, 5, frame);
            s.ReleaseFire();
            log.Step(s, 5, frame);
        }
        int allowed = (int)MathF.Floor(stats.rateOfFire * 2f) + 1;
        Assert.InRange(log.Count, 1, allowed);
    }
}
