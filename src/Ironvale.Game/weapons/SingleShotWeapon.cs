namespace Brennic.Ironvale;

/// <summary>
/// The single-shot kinds (carbine, pistol, shotgun): one round per press, no faster than
/// <see cref="rateOfFire"/>, and auto-shoot fires one shot at a soldier under the crosshair.
/// </summary>
public abstract class SingleShotWeapon : AnimatedWeapon
{
    /// <summary>Radius of the probe that looks for a soldier under the crosshair.</summary>
    protected virtual float AutoShootRadius => 0.2f;

    protected override void Update()
    {
        if (AutoShootEnabled && AutoShootTarget(AutoShootRadius, ignoredLayers, autoShootTag)) Fire();
    }

    public override bool Fire()
    {
        if (!MayShoot()) return false;
        fireTimer = Time.time + 1f / rateOfFire;
        if (animator != null) animator.SetTrigger("Fire");
        TakeRound();
        Requested();
        Tps?.Fire();
        return true;
    }
}
