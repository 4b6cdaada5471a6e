using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>
/// An automatic weapon: fires while automatic fire is on, one shot per cycle of its firing animation; reloads
/// by magazine with a 3-second guard. Releasing and pressing again starts no shot before the cycle is over,
/// so tapping never beats holding.
/// </summary>
public class AutoRifle : AnimatedWeapon
{
    public string projectileName = "AutoRifleProjectile";
    public SoundEffect? seMagazine;
    public bool isFire;
    public float reloadTimer;

    protected override void Update()
    {
        if (!AutoShootEnabled) return;
        if (AutoShootTarget(0.2f, ignoredLayers, autoShootTag)) AutoFire(true);
        else if (isFire) AutoFire(false);
    }

    public override bool AutoFire(bool fire)
    {
        if (isFire == fire) return false;
        // A weapon that is busy, empty or still within its cycle ignores the trigger; holding it asks again next frame.
        if (fire && !MayShoot()) return false;
        isFire = fire;
        if (animator != null) animator.SetBool("AutoFire", fire);
        Tps?.AutoFire(fire);
        if (fire) Requested();
        return true;
    }

    /// <summary>Animation event: one shot of the firing loop; the last round switches automatic fire off.</summary>
    public void AnimFire()
    {
        // A long frame runs the loop several cycles at once: a cycle after the last round, or after fire was
        // switched off within the frame, shoots nothing.
        if (!isFire || !TakeRound())
        {
            AutoFire(false);
            return;
        }
        fireTimer = Time.time + 1f / rateOfFire;
        Shoot(barrel, muzzleFlash, audioSource, seFire, ignoredLayers, projectileName);
        if (Magazine <= 0) AutoFire(false);
    }

    protected override void CancelRequests()
    {
        base.CancelRequests();
        if (isFire) Tps?.AutoFire(false);
        isFire = false;
    }

    public override bool Reload()
    {
        if (!MayReload() || reloadTimer > Time.time) return false;
        Requested();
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
