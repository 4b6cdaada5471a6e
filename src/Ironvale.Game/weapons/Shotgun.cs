using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>The pump gun: single shots of a pellet pattern, loaded shell by shell; its auto-shoot probe is wider.</summary>
public class Shotgun : Weapon
{
    public GameObject? weaponObjectsRoot;
    public Animator? animator;
    public float rateOfFire = 1f;
    public int magazineCapacity;
    public Template? projectilePrefab;
    public GameObject? muzzleFlash;
    public Transform? barrel;
    public int ignoredLayers;
    public string autoShootTag = "Player";
    public CustomAudioSource? audioSource;
    public SoundEffect? seFire;
    public SoundEffect? seReload;
    public SoundEffect? sePullup;
    public float fireTimer;

    protected override void Start()
    {
        base.Start();
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
    }

    protected override void Update()
    {
        UpdateReady(animator);
        if (AutoShootEnabled && AutoShootTarget(0.4f, ignoredLayers, autoShootTag)) Fire();
    }

    public override void Init(bool isPossessed, int ammo)
    {
        base.Init(isPossessed, ammo);
        if (weaponObjectsRoot != null) weaponObjectsRoot.SetActive(false);
        MagazineSwap();
    }

    public override bool Draw()
    {
        if (!IsPossessed) return false;
        if (weaponObjectsRoot != null) weaponObjectsRoot.SetActive(true);
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
        if (animator != null) animator.SetBool("Draw", true);
        return true;
    }

    public override bool Holster()
    {
        if (!IsActive) return false;
        if (animator != null) animator.SetBool("Draw", false);
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
        return true;
    }

    public override int GetMagazineSize() => UpgradedMagazine(magazineCapacity);

    /// <summary>Animation event: the draw animation has ended.</summary>
    public void AnimDraw()
    {
        IsActive = true;
        if (playerController != null) playerController.WeaponStateChanged(this);
    }

    /// <summary>Animation event: the put-away animation has ended.</summary>
    public void AnimHolster()
    {
        IsActive = false;
        if (playerController != null) playerController.WeaponStateChanged(this);
        if (weaponObjectsRoot != null) weaponObjectsRoot.SetActive(false);
    }

    public override bool Fire()
    {
        if (!IsReady || fireTimer > Time.time || Magazine <= 0) return false;
        fireTimer = Time.time + 1f / rateOfFire;
        if (animator != null) animator.SetTrigger("Fire");
        TakeRound();
        Tps?.Fire();
        return true;
    }

    /// <summary>Animation event: the moment of the shot.</summary>
    public void AnimFire() => Shoot(barrel, muzzleFlash, audioSource, seFire, ignoredLayers, ProjectileName);

    /// <summary>The shotgun's registry name; it has no field for it.</summary>
    public const string ProjectileName = "ShotgunProjectile";

    public override bool Reload()
    {
        if (!IsReady || Ammo <= 0 || Magazine == GetMagazineSize()) return false;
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

    // The body dies with the soldier and its weapons, so a plain null test is enough here.
    private TPSController? Tps => playerController != null ? playerController.TPSController : null;
}
