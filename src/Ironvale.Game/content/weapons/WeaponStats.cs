namespace Brennic.Ironvale;

/// <summary>
/// One row of the weapon table: what makes a weapon feel like itself. Times are seconds;
/// <see cref="rateOfFire"/> is shots per second (for automatic weapons the firing loop runs at it).
/// </summary>
public sealed record WeaponStats(
    int weaponID,
    string name,
    WeaponKind kind,
    float damage,
    float rateOfFire,
    int magazineCapacity,
    int maxAmmo,
    float bulletDeviation,
    string projectileName,
    float projectileSpeed,
    int pellets,
    float pelletSpread,
    bool isScope,
    bool isLongReload,
    string crosshairName,
    float reloadTime,
    float drawTime,
    SoundKind fireSound)
{
    /// <summary>The body's pose parameter while this weapon is in hand.</summary>
    public string PoseParameter => "Pose" + weaponID.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
