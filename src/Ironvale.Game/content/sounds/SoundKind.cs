namespace Brennic.Ironvale;

/// <summary>The game's sounds; each is synthesised in a few variants.</summary>
public enum SoundKind
{
    PistolShot,
    RifleShot,
    SmgShot,
    ShotgunShot,
    SniperShot,
    MgShot,
    Reload,
    MagazineOut,
    MagazineIn,
    BoltPull,
    Footstep,
    Hurt,
    Death,
    AmmoPickup,
    HealthPickup,
    BombArmed,
    BombDefused,
    Explosion,
    UIClick,
    // Added after the others so that every older sound keeps its seeds.
    AssaultRifleShot,
}
