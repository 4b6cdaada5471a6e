using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>The sidearm: single shots within its rate of fire, reload by magazine.</summary>
public class Pistol : SingleShotWeapon
{
    public string projectileName = "PistolProjectile";
    public SoundEffect? seMagazine;

    /// <summary>Animation event: the moment of the shot.</summary>
    public void AnimFire() => Shoot(barrel, muzzleFlash, audioSource, seFire, ignoredLayers, projectileName);

    public override bool Reload()
    {
        if (!MayReload()) return false;
        Requested();
        if (animator != null) animator.SetTrigger("Reload");
        if (isLongReload) Tps?.LongReload(true);
        else Tps?.Reload();
        return true;
    }

    /// <summary>Animation event: the new magazine is in.</summary>
    public void AnimReload()
    {
        Play(audioSource, seReload);
        MagazineSwap();
    }

    /// <summary>Animation event: the magazine comes out.</summary>
    public void AnimMagazine() => Play(audioSource, seMagazine);
}
