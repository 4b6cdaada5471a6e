using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>The pump gun: single shots of a pellet pattern, loaded shell by shell; its auto-shoot probe is wider.</summary>
public class Shotgun : SingleShotWeapon
{
    public SoundEffect? sePullup;

    protected override float AutoShootRadius => 0.4f;

    /// <summary>Animation event: the moment of the shot.</summary>
    public void AnimFire() => Shoot(barrel, muzzleFlash, audioSource, seFire, ignoredLayers, ProjectileName);

    /// <summary>The shotgun's registry name; it has no field for it.</summary>
    public const string ProjectileName = "ShotgunProjectile";

    public override bool Reload()
    {
        if (!MayReload()) return false;
        Requested();
        if (animator != null) animator.SetBool("Reload", true);
        if (isLongReload) Tps?.LongReload(true);
        else Tps?.Reload();
        return true;
    }

    /// <summary>Animation event: one shell goes in; the loop ends when full or out of shells.</summary>
    public void AnimReload()
    {
        Play(audioSource, seReload);
        if (LoadOneRound()) return;
        if (animator != null) animator.SetBool("Reload", false);
        Tps?.LongReload(false);
    }

    /// <summary>Animation event: the pump is worked.</summary>
    public void AnimPullup() => Play(audioSource, sePullup);
}
