using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// Collision and camera layers of soldiers. The local soldier's own body is drawn for nobody on its own
/// client; remote bodies are moved to the default layer at set-up. Projectiles pass the soldiers' capsules
/// and strike the hit zones inside them; the aim assist looks for the hit zones too.
/// </summary>
public static class SoldierLayers
{
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int LocalBody = 8;
    public const int Soldier = 9;
    public const int FirstPerson = 10;

    public static int Bit(int layer) => 1 << layer;

    /// <summary>What the first-person camera draws: everything but the own body and the capsules.</summary>
    public static int FpsMask => ~(Bit(LocalBody) | Bit(Soldier));

    /// <summary>Through the scope the first-person weapon is not drawn either.</summary>
    public static int ScopeMask => FpsMask & ~Bit(FirstPerson);

    /// <summary>Foliage and canvas: they hide what is behind them, and bullets and soldiers pass through.</summary>
    public const int Sight = Physics.SightLayer;

    /// <summary>Layers a weapon's aim ray and auto-shoot probe pass through.</summary>
    public static int WeaponIgnored => Bit(IgnoreRaycast) | Bit(LocalBody) | Bit(Sight);

    /// <summary>Layers a projectile's hit test passes through.</summary>
    public static int ProjectileIgnored => Bit(IgnoreRaycast) | Bit(Soldier) | Bit(Sight);

    /// <summary>What the aim assist's sight rays meet: the level and other soldiers' hit zones, as a shot would.</summary>
    public static int AimAssistTargets => ~(ProjectileIgnored | Bit(LocalBody));
}
