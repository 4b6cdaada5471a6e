namespace Brennic.Ironvale;

/// <summary>
/// A shot copy that this client took from its shooter: what was fired, from where, which way and when it
/// arrived, and whether its line passed this client's own soldier (checked when it arrived, against where
/// that soldier had been). Only such a shot can be relayed as a hit on that soldier.
/// </summary>
public sealed class SeenShot
{
    public SeenShot(string shotID, WeaponStats weapon, Vector3 origin, Vector3 direction, float damageMP, float arrivedAt)
    {
        ShotID = shotID;
        Weapon = weapon;
        Origin = origin;
        Direction = direction;
        DamageMP = damageMP;
        ArrivedAt = arrivedAt;
    }

    public string ShotID { get; }
    public WeaponStats Weapon { get; }
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public float DamageMP { get; }
    public float ArrivedAt { get; }

    /// <summary>The view of the own soldier whose recent positions the shot's line passed, unobstructed; 0 for none.</summary>
    public int ReachedSoldierView { get; private set; }

    /// <summary>How far from its origin the shot met that soldier.</summary>
    public float ReachedDistance { get; private set; }

    public void Reached(int soldierView, float distance)
    {
        ReachedSoldierView = soldierView;
        ReachedDistance = distance;
    }

    /// <summary>
    /// Whether a relay of it may still come at <paramref name="now"/>: its bullet flies to the soldier it met
    /// and the relay follows from the shooter, within <see cref="ShotTolerances.RelaySlack"/>. A shooter that
    /// has fallen since lands nothing later than that.
    /// </summary>
    public bool MayLandBy(float now) => now - ArrivedAt <= ReachedDistance / Weapon.projectileSpeed + ShotTolerances.RelaySlack;

    /// <summary>Hits relayed for this shot so far; at most one per pellet.</summary>
    public int Relayed { get; private set; }

    /// <summary>The most one pellet of it can do: its weapon's damage with the shot's upgrade, in the head.</summary>
    public float MaxDamage => Weapon.damage * DamageMP * BodyPart.HeadMultiplier;

    /// <summary>Seconds after arrival within which its relay may come: the bullet's flight to its full range and a margin.</summary>
    public float RelayWindow => Projectile.DefaultMaxDistance / Weapon.projectileSpeed + ShotTolerances.RelaySlack;

    /// <summary>Counts one relayed pellet; false once the shot has no pellet left to hit with.</summary>
    public bool TakePellet()
    {
        if (Relayed >= Math.Max(1, Weapon.pellets)) return false;
        Relayed++;
        return true;
    }
}
