/*
 * Checks the weapon table first as plain data and then by playing its rows in a full soldier
 * world. The second test spawns a soldier with the weapon in hand, taps fire, reloads, and
 * compares the rounds and the HUD with the row's own figures. Expected values are computed from
 * the table, so changing a weapon's numbers there does not require editing them here.
 */
using Brennic.Ironvale;
using Ironvale.Game.Tests.Soldier;
using System.Numerics;

namespace Ironvale.Game.Tests.Weapons;

public class WeaponTableTests
{
    [Fact]
    public void The_table_holds_seven_distinct_weapons_of_the_expected_kinds()
    {
        // Sequence equality checks the count, the ids and their order together.
        Assert.Equal(Enumerable.Range(1, 7), WeaponTable.All.Select(w => w.weaponID));
        Assert.Equal(WeaponKind.Pistol, WeaponTable.Get(1)!.kind);
        Assert.Equal(WeaponKind.Carbine, WeaponTable.Get(3)!.kind);
        var scoped = Assert.Single(WeaponTable.All, w => w.isScope);
        Assert.True(scoped.kind == WeaponKind.Carbine && scoped.isLongReload);
        Assert.Single(WeaponTable.All, w => w.kind == WeaponKind.Shotgun && w.pellets > 1);
        Assert.Equal(3, WeaponTable.All.Count(w => w.kind == WeaponKind.AutoRifle));
        Assert.Equal(7, WeaponTable.All.Select(w => (w.damage, w.rateOfFire, w.magazineCapacity)).Distinct().Count());
        Assert.Contains("AutoRifleProjectile", WeaponTable.ProjectileNames);
        Assert.Contains("CarbineProjectile", WeaponTable.ProjectileNames);
        Assert.Contains("PistolProjectile", WeaponTable.ProjectileNames);
        Assert.Contains("ShotgunProjectile", WeaponTable.ProjectileNames);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void Each_weapon_draws_fires_and_reloads_through_its_own_animations(int id)
    {
        var stats = WeaponTable.Get(id)!;
        using var s = new SoldierWorld(primary: id);
        var pc = s.SpawnReady(Vector3.Zero);
        var weapon = pc.CurrentWeapon!;
        Assert.Equal(id, weapon.weaponID);
        Assert.Equal(stats.kind == WeaponKind.AutoRifle, weapon.isAuto);
        Assert.Equal(stats.magazineCapacity, weapon.Magazine);
        Assert.Equal(stats.maxAmmo - stats.magazineCapacity, weapon.Ammo);
        Assert.Equal(stats.crosshairName, s.hud.crosshairs!.Single(c => c.crosshair!.activeSelf).name);
        Assert.Equal(stats.isScope, s.hud.aimButton!.activeSelf);

        // One shot: a tap of the fire button (a short hold for the automatic ones).
        s.Input.TouchDown(5, new Vector2(1160, 150));
        s.Step(stats.kind == WeaponKind.AutoRifle ? 3 : 1);
        s.Input.TouchUp(5);
        s.Step(3);
        // At least one round must have gone. An automatic weapon may spend more during its longer
        // hold, so the number spent is measured and not assumed.
        Assert.InRange(weapon.Magazine, 0, stats.magazineCapacity - 1);
        int spent = stats.magazineCapacity - weapon.Magazine;
        int pellets = s.world.FindObjectsOfType<Projectile>().Length;
        // Each pellet is a projectile of its own. The minimum of 1 lets a row with no pellet count
        // stand for one projectile per round.
        Assert.Equal(spent * Math.Max(1, stats.pellets), pellets);

        s.StepUntil(() => weapon.IsReady, "ready again");
        s.Press(h => h.BtnReload());
        // A full magazine alone is not enough, as the reload animation may still be running.
        s.StepUntil(() => weapon.Magazine == stats.magazineCapacity && weapon.IsReady, "reloaded", 1500);
        // For example, with 30 rounds in all, a magazine of 5 and 1 spent, loading by round leaves
        // 30 − 5 − 1 = 24, while a swap leaves 30 − 10 = 20.
        bool byRound = stats.kind == WeaponKind.Shotgun || stats.isLongReload;
        // Round by round only the spent rounds go in; a magazine swap drops what was left.
        int expectedReserve = byRound ? stats.maxAmmo - stats.magazineCapacity - spent : stats.maxAmmo - 2 * stats.magazineCapacity;
        Assert.Equal(expectedReserve, weapon.Ammo);
    }
}
