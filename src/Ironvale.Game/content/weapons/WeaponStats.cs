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

    /// <summary>How long the weapon's model is, butt to muzzle, in units.</summary>
    public float ModelLength => kind switch
    {
        WeaponKind.Pistol => 0.2f,
        WeaponKind.Shotgun => 0.95f,
        _ => isScope ? 1.1f : magazineCapacity >= 60 ? 1.05f : rateOfFire > 10 ? 0.7f : 0.92f,
    };

    /// <summary>The muzzle on the model, from its rear (butt or grip), the model pointing along +z.</summary>
    public Vector3 Muzzle => kind == WeaponKind.Pistol ? new Vector3(0f, 0.045f, 0.14f) : new Vector3(0f, 0.016f, ModelLength);
}
