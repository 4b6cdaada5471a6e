namespace Brennic.Ironvale;

/// <summary>Which weapon class a row of the weapon table builds.</summary>
public enum WeaponKind
{
    Pistol,
    Carbine,
    AutoRifle,
    Shotgun,
}
