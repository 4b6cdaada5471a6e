namespace Brennic.Ironvale;

/// <summary>
/// The seven weapons, in cycle order. Weapon 1 is always carried and 3 is the default primary.
/// Every weapon draws its projectile from the registry by name, so damage and flight speed live in
/// the projectile templates built from this table. The shotgun's pellets share one shot ID, so a
/// soldier takes the damage of one pellet per shot: its pellets spread the chance to hit, not the damage.
/// </summary>
public static class WeaponTable
{
    public static readonly IReadOnlyList<WeaponStats> All = new WeaponStats[]
    {
        //          id  name               kind                 dmg   rate mag  max  dev   projectile               speed pel spread scope long   crosshair   reload draw  sound
        new(1, "Service Pistol",   WeaponKind.Pistol,    24f, 4.0f,   8,  64, 6f,  "PistolProjectile",     220f, 1, 0f,   false, false, "Default",  1.6f, 0.4f, SoundKind.PistolShot),
        new(2, "Submachine Gun",   WeaponKind.AutoRifle, 17f, 11f,   32, 192, 9f,  "SmgProjectile",        240f, 1, 0f,   false, false, "Default",  2.2f, 0.5f, SoundKind.SmgShot),
        new(3, "Carbine",          WeaponKind.Carbine,   38f, 3.0f,  15,  90, 4f,  "CarbineProjectile",    320f, 1, 0f,   false, false, "Default",  2.0f, 0.6f, SoundKind.RifleShot),
        new(4, "Assault Rifle",    WeaponKind.AutoRifle, 26f, 8.5f,  30, 150, 6f,  "AutoRifleProjectile",  300f, 1, 0f,   false, false, "Default",  2.4f, 0.6f, SoundKind.AssaultRifleShot),
        new(5, "Pump Shotgun",     WeaponKind.Shotgun,   60f, 1.1f,   6,  36, 3f,  "ShotgunProjectile",    200f, 8, 4f,   false, true,  "Wide",     0.5f, 0.6f, SoundKind.ShotgunShot),
        new(6, "Scoped Rifle",     WeaponKind.Carbine,   95f, 0.8f,   5,  40, 1.5f,"RifleProjectile",      400f, 1, 0f,   true,  true,  "Sniper",   0.6f, 0.7f, SoundKind.SniperShot),
        new(7, "Light Machine Gun",WeaponKind.AutoRifle, 29f, 9.5f,  60, 240, 10f, "MachineGunProjectile", 300f, 1, 0f,   false, false, "Default",  4.0f, 0.9f, SoundKind.MgShot),
    };

    public static WeaponStats? Get(int weaponID)
    {
        foreach (var w in All)
            if (w.weaponID == weaponID) return w;
        return null;
    }

    /// <summary>The weapon that fires the projectile of that registry name; none for anything else.</summary>
    public static WeaponStats? ByProjectile(string projectileName)
    {
        foreach (var w in All)
            if (w.projectileName == projectileName) return w;
        return null;
    }

    /// <summary>The most damage one shot can do: the hardest-hitting weapon, upgraded, in the head.</summary>
    public static readonly float MaxOneShotDamage = All.Max(w => w.damage) * BodyPart.HeadMultiplier * Weapon.DamageUpgradeMultiplier;

    /// <summary>The longest a bullet can be on its way: the slowest one over the longest range.</summary>
    public static readonly float MaxShotFlightTime = Projectile.DefaultMaxDistance / All.Min(w => w.projectileSpeed);

    /// <summary>The registry names of the projectiles, each once.</summary>
    public static IEnumerable<string> ProjectileNames => All.Select(w => w.projectileName).Distinct();
}
