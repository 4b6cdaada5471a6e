using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>An automatic weapon: fires while automatic fire is on, at the cadence of its firing animation; reloads by magazine with a 3-second guard.</summary>
public class AutoRifle : AnimatedWeapon
{
    public string projectileName = "AutoRifleProjectile";
    public SoundEffect? seMagazine;
    public bool isFire;
    public float reloadTimer;

    protected override void Update()
    {
        UpdateReady(animator);
        if (!AutoShootEnabled) return;
        if (AutoShootTarget(0.2f, ignoredLayers, autoShootTag)) AutoFire(true);
        else if (isFire) AutoFire(false);
    }

    public override bool AutoFire(bool fire)
    {
        if (isFire == fire) return false;
        isFire = fire;
        if (fire && Magazine <= 0) return false;
        if (animator != null) animator.SetBool("AutoFire", fire);
        Tps?.AutoFire(fire);
        return true;
    }

    /// <summary>Animation event: one shot of the firing loop; the last round switches automatic fire off.</summary>
    public void AnimFire()
    {
        TakeRound();
        Shoot(barrel, muzzleFlash, audioSource, seFire, ignoredLayers, projectileName);
        if (Magazine <= 0) AutoFire(false);
    }

    public override bool Reload()
    {
        if (!IsReady || Ammo <= 0 || Magazine == GetMagazineSize() || reloadTimer > Time.time) return false;
        reloadTimer = Time.time + 3f;
        if (animator != null) animator.SetTrigger("Reload");
        if (isLongReload) Tps?.LongReload(true);
        else Tps?.Reload();
        return true;
    }

    /// <summary>Animation event: the new magazine is in; no new reload for 3 seconds.</summary>
    public void AnimReload()
    {
        Play(audioSource, seReload);
        MagazineSwap();
        reloadTimer = Time.time + 3f;
    }

    /// <summary>Animation event: the magazine comes out.</summary>
    public void AnimMagazine() => Play(audioSource, seMagazine);
}
