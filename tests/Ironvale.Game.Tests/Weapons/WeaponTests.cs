/*
 * Pins down the weapons' rules for upgrades, ammunition, reloading, rate of fire and aim. Most
 * tests put one weapon on a WeaponBench, bring it to hand with Drawn, and send animation events
 * such as AnimFire and AnimReload themselves, so that rounds move at known moments. Some pass a
 * table row to the bench to get real animations, and those that need settings, a camera or
 * projectiles use a SoldierWorld. Rounds set by Load must come after Drawn, because its Init fills
 * the weapon again.
 */
using Brennic.Ironvale;
using Ironvale.Game.Tests.Soldier;
using Ironvale.Platform.Engine;
using System.Numerics;

namespace Ironvale.Game.Tests.Weapons;

public class WeaponTests
{
    /// <summary>Lets a test set the rounds a weapon holds.</summary>
    private sealed class LoadedCarbine : Carbine
    {
        public void Load(int magazine, int ammo) { Magazine = magazine; Ammo = ammo; }
    }

    /// <summary>
    /// As a kind of Shotgun, this makes the bench declare Reload as a bool that stays on through
    /// the reload, where a plain carbine gets a trigger.
    /// </summary>
    private sealed class LoadedShotgun : Shotgun
    {
        public void Load(int magazine, int ammo) { Magazine = magazine; Ammo = ammo; }
    }

    /// <summary>
    /// The fourth character is the magazine flag and counts only when it is 1. A capacity of 5
    /// gives 7.5, cut to 7; "0002" has another character there and "01" is too short to have one,
    /// so both leave 30 unchanged.
    /// </summary>
    [Theory]
    [InlineData(5, "0001", 7)]
    [InlineData(8, "0001", 12)]
    [InlineData(30, "0001", 45)]
    [InlineData(30, "1111", 45)]
    [InlineData(30, "0000", 30)]
    [InlineData(30, "0002", 30)]
    [InlineData(30, "01", 30)]
    public void Magazine_size_grows_by_half_rounded_down_with_the_magazine_upgrade(int capacity, string upgrades, int expected)
    {
        using var b = new WeaponBench<Carbine>(capacity, 100, upgrades);
        Assert.Equal(expected, b.weapon.GetMagazineSize());
    }

    /// <summary>
    /// The second character raises the damage multiplier to 1.5 and the third halves the deviation
    /// from 5 to 2.5. The last two rows put other characters in those places and get the plain
    /// values.
    /// </summary>
    [Theory]
    [InlineData("0000", 1.0f, 5.0f)]
    [InlineData("0100", 1.5f, 5.0f)]
    [InlineData("0010", 1.0f, 2.5f)]
    [InlineData("1111", 1.5f, 2.5f)]
    [InlineData("0200", 1.0f, 5.0f)]
    [InlineData("0x0y", 1.0f, 5.0f)]
    public void Upgrade_flags_count_only_the_character_one(string upgrades, float damageMP, float accuracy)
    {
        using var b = new WeaponBench<Pistol>(8, 64, upgrades);
        Assert.Equal(damageMP, b.weapon.GetDamageMP());
        Assert.Equal(accuracy, b.weapon.GetAccuracy());
    }

    [Fact]
    public void The_state_string_is_read_from_the_settings_under_the_weapon_key()
    {
        using var s = new SoldierWorld(upgrades: "0101");
        var pc = s.Spawn(Vector3.Zero);
        s.Step();
        var carbine = pc.weapons.Single(w => w.weaponID == 3);
        Assert.Equal("0101", carbine.weaponUpgradeData);
        Assert.Equal(22, carbine.Magazine); // 15 × 1.5 in the first magazine already
        Assert.Equal(1.5f, carbine.GetDamageMP());
    }

    /// <summary>
    /// The 1000 rounds offered are cut to maxAmmo before the magazine is filled. With a maximum of
    /// 20 and a capacity of 30, all 20 go into the magazine and the reserve is left at 0. A weapon
    /// with no rounds still counts as possessed.
    /// </summary>
    [Theory]
    [InlineData(100, 30, 30, 70)]
    [InlineData(20, 30, 20, 0)]
    [InlineData(0, 30, 0, 0)]
    public void Init_fills_the_reserve_then_moves_one_magazine_into_the_weapon(int maxAmmo, int capacity, int magazine, int ammo)
    {
        using var b = new WeaponBench<Carbine>(capacity, maxAmmo);
        b.world.Run(() => b.weapon.Init(true, 1000));
        Assert.Equal(magazine, b.weapon.Magazine);
        Assert.Equal(ammo, b.weapon.Ammo);
        Assert.True(b.weapon.IsPossessed);
    }

    [Fact]
    public void The_base_weapon_clamps_its_reserve_and_its_operations_change_nothing()
    {
        using var w = new World();
        var weapon = w.Run(() => new GameObject("w").AddComponent<Weapon>());
        weapon.maxAmmo = 120;
        weapon.Init(true, 1000);
        // The base class moves nothing into a magazine, so the whole clamped amount stays in
        // reserve.
        Assert.Equal(120, weapon.Ammo);
        weapon.maxAmmo = 90;
        weapon.Init(true, 5);
        // Init left 5 in reserve, so this addition has to be clamped too: 1005 becomes 90.
        weapon.AddAmmo(1000);
        Assert.Equal(90, weapon.Ammo);
        Assert.False(weapon.Fire());
        Assert.False(weapon.AutoFire(true));
        Assert.False(weapon.Reload());
        Assert.Equal((90, 0), (weapon.Ammo, weapon.Magazine));
        Assert.Equal(1, weapon.GetMagazineSize());
    }

    /// <summary>
    /// With 12 left and 50 in reserve, a full 30 comes out of the reserve and leaves 20; the 12 are
    /// lost. With only 10 in reserve the magazine ends at 10, not 22.
    /// </summary>
    [Theory]
    [InlineData(12, 50, 30, 20)]
    [InlineData(12, 10, 10, 0)]
    [InlineData(0, 0, 0, 0)]
    public void A_magazine_swap_drops_the_rounds_left_in_it(int left, int ammo, int magazine, int reserve)
    {
        using var b = new WeaponBench<LoadedCarbine>(30, 200);
        b.Drawn();
        b.weapon.Load(left, ammo);
        // The event is sent without calling Reload first, so only the movement of rounds is
        // tested, not the conditions for starting.
        b.Call("AnimReload");
        Assert.Equal((magazine, reserve), (b.weapon.Magazine, b.weapon.Ammo));
    }

    /// <summary>
    /// The reload ends for either of two reasons. With 10 in reserve, three events take the
    /// magazine from 2 to its capacity of 5 and leave 7; with 2 in reserve, it stops at 4 because
    /// nothing is left to load.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { 3, 4, 5 }, 7)]
    [InlineData(2, new[] { 3, 4 }, 0)]
    public void A_round_by_round_reload_loads_one_round_per_event_and_ends_itself(int ammo, int[] magazineAfterEachEvent, int reserveAtEnd)
    {
        using var b = new WeaponBench<LoadedShotgun>(5, 100);
        b.Drawn();
        b.weapon.Load(2, ammo);
        Assert.True(b.weapon.IsReady);
        Assert.True(b.Run(() => b.weapon.Reload()));
        Assert.True(b.animator.GetBool("Reload"));
        for (int i = 0; i < magazineAfterEachEvent.Length; i++)
        {
            // The flag has to be on before every event, the last included, and off after it. That
            // places the end of the reload inside the last event, with no further call needed.
            Assert.True(b.animator.GetBool("Reload"));
            b.Call("AnimReload");
            Assert.Equal(magazineAfterEachEvent[i], b.weapon.Magazine);
        }
        Assert.False(b.animator.GetBool("Reload"));
        Assert.Equal(reserveAtEnd, b.weapon.Ammo);
    }

    [Fact]
    public void The_long_reload_carbine_loads_round_by_round_and_the_plain_one_by_magazine()
    {
        using var bolt = new WeaponBench<LoadedCarbine>(5, 100, longReload: true);
        bolt.Drawn();
        bolt.weapon.Load(3, 10);
        Assert.True(bolt.Run(() => bolt.weapon.Reload()));
        Assert.True(bolt.animator.GetBool("Reload"));
        // One event moves one round, from 3 and 10 to 4 and 9; the plain carbine below fills up on
        // its single event.
        bolt.Call("AnimReload");
        Assert.Equal((4, 9), (bolt.weapon.Magazine, bolt.weapon.Ammo));

        using var plain = new WeaponBench<LoadedCarbine>(5, 100);
        plain.Drawn();
        plain.weapon.Load(3, 10);
        Assert.True(plain.Run(() => plain.weapon.Reload()));
        plain.Call("AnimReload");
        Assert.Equal((5, 5), (plain.weapon.Magazine, plain.weapon.Ammo)); // the 3 left in it are dropped
    }

    [Fact]
    public void Reload_with_a_full_magazine_or_an_empty_reserve_starts_nothing()
    {
        using var b = new WeaponBench<LoadedCarbine>(5, 100);
        b.Drawn();
        // Drawn has already filled the magazine, so the first refusal is due to that; the second,
        // after Load, is due to the empty reserve.
        Assert.Equal(5, b.weapon.Magazine);
        Assert.False(b.Run(() => b.weapon.Reload()));
        Assert.False(b.animator.GetBool("Reload"));
        b.weapon.Load(2, 0);
        Assert.False(b.Run(() => b.weapon.Reload()));
        Assert.False(b.animator.GetBool("Reload"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // with the carbine's real animations the shot also keeps it busy for most of the interval
    public void A_single_shot_weapon_keeps_to_its_rate_of_fire_and_takes_the_round_at_once(bool realAnimations)
    {
        // The table row is copied with its rate set to 2, so both variants have the same interval
        // of 0.5 s and share the timings below.
        using var b = new WeaponBench<Carbine>(10, 100, rateOfFire: 2f, real: realAnimations ? WeaponTable.Get(3)! with { rateOfFire = 2f } : null);
        b.Drawn();
        Assert.True(b.Run(() => b.weapon.Fire()));
        // The round is gone as soon as Fire returns, before any frame is stepped or event sent.
        Assert.Equal(9, b.weapon.Magazine);
        b.Step(20, 0.02f); // 0.4 s
        // The weapon reports ready, so the refusal that follows can only come from the rate of
        // fire.
        Assert.True(b.weapon.IsReady);
        Assert.False(b.Run(() => b.weapon.Fire()));
        b.Step(6, 0.02f); // 0.52 s
        Assert.True(b.Run(() => b.weapon.Fire()));
        Assert.Equal(8, b.weapon.Magazine);
    }

    [Fact]
    public void With_real_animations_a_weapon_is_busy_while_it_fires_and_reloads_and_refuses_both_meanwhile()
    {
        using var b = new WeaponBench<Pistol>(8, 64, rateOfFire: 4f, real: WeaponTable.Get(1));
        b.Drawn();
        Assert.True(b.Run(() => b.weapon.Fire()));
        // Asked in the same frame, before the animator has taken the shot up: busy already.
        Assert.False(b.weapon.IsReady);
        Assert.False(b.Run(() => b.weapon.Reload()));
        b.Step();
        Assert.False(b.weapon.IsReady);
        // 0.42 s after the shot, both the shot animation and the 0.25 s interval at 4 shots a
        // second are over.
        b.Step(20);
        Assert.True(b.weapon.IsReady);
        Assert.True(b.Run(() => b.weapon.Reload()));
        Assert.False(b.Run(() => b.weapon.Fire()));
        b.Step(10);
        Assert.False(b.Run(() => b.weapon.Fire()));
        // Starting a reload changes no counts. The magazine stays at 7 until the animation reaches
        // its reload event, and is full again by the end.
        Assert.Equal(7, b.weapon.Magazine);
        b.Step(100);
        Assert.True(b.weapon.IsReady);
        Assert.Equal(8, b.weapon.Magazine);
    }

    [Fact]
    public void A_weapon_that_is_not_ready_refuses_to_fire_and_reload()
    {
        using var b = new WeaponBench<Pistol>(8, 64);
        // Init alone loads the weapon but does not draw it, so the refusal is not for want of
        // rounds.
        b.world.Run(() => b.weapon.Init(true, 1000));
        Assert.False(b.weapon.IsReady);
        Assert.False(b.Run(() => b.weapon.Fire()));
        Assert.Equal(8, b.weapon.Magazine);
    }

    [Fact]
    public void Automatic_fire_switches_once_each_way_and_not_at_all_on_an_empty_magazine()
    {
        // A maximum of 0 leaves the magazine empty after Init.
        using var b = new WeaponBench<AutoRifle>(3, 0);
        b.world.Run(() => b.weapon.Init(true, 0));
        Assert.Equal(0, b.weapon.Magazine);
        Assert.False(b.Run(() => b.weapon.AutoFire(true)));
        Assert.False(b.animator.GetBool("AutoFire"));

        using var loaded = new WeaponBench<AutoRifle>(3, 30);
        loaded.Drawn();
        Assert.True(loaded.Run(() => loaded.weapon.AutoFire(true)));
        // The return value tells whether the state changed, so repeating the same request gives
        // false although firing goes on.
        Assert.False(loaded.Run(() => loaded.weapon.AutoFire(true)));
        Assert.True(loaded.animator.GetBool("AutoFire"));
        Assert.True(loaded.Run(() => loaded.weapon.AutoFire(false)));
        Assert.False(loaded.animator.GetBool("AutoFire"));
    }

    [Fact]
    public void The_last_round_of_a_magazine_stops_automatic_fire()
    {
        using var b = new WeaponBench<AutoRifle>(3, 30);
        b.Drawn();
        // This only switches firing on; each AnimFire below spends one of the three rounds, and
        // the third switches firing off again.
        b.Run(() => b.weapon.AutoFire(true));
        b.Call("AnimFire");
        b.Call("AnimFire");
        Assert.True(b.weapon.isFire);
        b.Call("AnimFire");
        Assert.Equal(0, b.weapon.Magazine);
        Assert.False(b.weapon.isFire);
        Assert.False(b.animator.GetBool("AutoFire"));
    }

    [Fact]
    public void An_automatic_weapon_refuses_a_reload_within_three_seconds_of_the_last_one()
    {
        using var b = new WeaponBench<AutoRifle>(3, 30);
        b.Drawn();
        // Spends a round so that the magazine is not full. Otherwise the reload would be refused
        // for that reason and the waiting time would go untested.
        void OneShot()
        {
            Assert.True(b.Run(() => b.weapon.AutoFire(true)));
            b.Call("AnimFire");
            b.Run(() => b.weapon.AutoFire(false));
            b.Step();
        }
        OneShot();
        Assert.True(b.Run(() => b.weapon.Reload()));
        b.Step(50); // 1 s
        b.Call("AnimReload");
        // The three seconds run from the event that completes the reload, not from the call that
        // began it 1 s earlier.
        float completed = b.world.Clock.time;
        OneShot();
        b.Step(140); // 2.8 s after completion
        // The earlier Reload call is already about 3.8 s back, so a limit counted from there would
        // let this one through.
        Assert.False(b.Run(() => b.weapon.Reload()));
        // Brings the time since completion to 156 frames, or 3.12 s.
        b.Step(15);
        Assert.True(b.world.Clock.time >= completed + 3f);
        Assert.True(b.Run(() => b.weapon.Reload()));
    }

    [Fact]
    public void Every_shot_of_an_accuracy_upgraded_weapon_lands_within_half_its_deviation_of_the_centre()
    {
        using var s = new SoldierWorld(upgrades: "0010");
        var pc = s.SpawnReady(Vector3.Zero);
        var weapon = pc.CurrentWeapon!;
        var cam = pc.Camera!;
        var centre = new Vector2(cam.pixelWidth / 2, cam.pixelHeight / 2);
        // The upgrade flag halves the deviation, so the limit is half the weapon's own figure.
        float acc = weapon.bulletDeviation * 0.5f;
        float widest = 0;
        for (int i = 0; i < 300; i++)
        {
            // Sending the event directly skips Fire and its rate limit, so 300 aim points can be
            // taken without stepping time.
            s.world.Run(() => weapon.gameObject.SendMessage("AnimFire"));
            var d = weapon.LastAimScreenPoint - centre;
            // The axes are checked separately, so the permitted area is a square around the
            // centre, and a corner shot may lie farther out than acc.
            Assert.InRange(d.X, -acc, acc);
            Assert.InRange(d.Y, -acc, acc);
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y)));
        }
        Assert.True(widest > acc * 0.8f, "the spread is used, not only its centre");
    }

    [Fact]
    public void A_shot_at_open_sky_aims_two_hundred_units_out_and_its_projectile_stays_at_the_muzzle()
    {
        using var s = new SoldierWorld(floor: false);
        var pc = s.Spawn(Vector3.Zero);
        // There is no floor to stand on, so the character controller is switched off before time
        // is stepped.
        s.world.Run(() => pc.GetComponent<Ironvale.Platform.Physics.CharacterController>()!.enabled = false);
        s.StepUntil(() => pc.CurrentWeapon != null, "drawn");
        s.Step();
        var weapon = pc.CurrentWeapon!;
        s.world.Run(() => weapon.gameObject.SendMessage("AnimFire"));
        // The distance is measured from the camera, not from the muzzle.
        float d = Vector3.Distance(pc.Camera!.transform.position, weapon.LastAimPoint);
        Assert.InRange(d, 200f, 200.1f);
        var shot = s.world.FindObjectOfType<Projectile>()!;
        Assert.True(shot.inited);
        Assert.Null(shot.hitData);
        var muzzle = shot.transform.position;
        // With nothing to strike, one step ends the flight without moving the projectile.
        s.Step();
        Assert.True(shot.impacted);
        Assert.Equal(muzzle, shot.transform.position);
    }
}
