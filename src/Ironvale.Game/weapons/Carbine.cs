using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>A single-shot rifle: one round per press within its rate of fire; reloads by clip or, with the long reload, round by round.</summary>
public class Carbine : SingleShotWeapon
{
    public string projectileName = "CarbineProjectile";
    public SoundEffect? sePullup;

    /// <summary>Animation event: the moment of the shot.</summary>
    public void AnimFire() => Shoot(barrel, muzzleFlash, audioSource, seFire, ignoredLayers, projectileName);

    public override bool Reload()
    {
        if (!MayReload()) return false;
        Requested();
        if (isLongReload)
        {
            if (animator != null) animator.SetBool("Reload", true);
            Tps?.LongReload(true);
        }
        else
        {
            if (animator != null) animator.SetTrigger("Reload");
            Tps?.Reload();
        }
        return true;
    }

    /// <summary>Animation event: rounds go in; one per event when reloading round by round.</summary>
    public void AnimReload()
    {
        Play(audioSource, seReload);
        if (!isLongReload)
        {
            MagazineSwap();
            return;
        }
        if (LoadOneRound()) return;
        if (animator != null) animator.SetBool("Reload", false);
        Tps?.LongReload(false);
    }

    /// <summary>Animation event: the bolt is worked.</summary>
    public void AnimPullup() => Play(audioSource, sePullup);
}
