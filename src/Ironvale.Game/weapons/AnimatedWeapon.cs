using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>
/// What the four weapon kinds share: the first-person model and its animator, the barrel and muzzle
/// flash, the sounds, drawing and holstering through the "Draw" parameter and its end-of-clip events.
/// The kinds add their firing and reloading.
/// </summary>
public abstract class AnimatedWeapon : Weapon
{
    public GameObject? weaponObjectsRoot;
    public Animator? animator;
    public int magazineCapacity;
    public Template? projectilePrefab;
    public GameObject? muzzleFlash;
    public Transform? barrel;
    public int ignoredLayers;
    public string autoShootTag = "Player";
    public CustomAudioSource? audioSource;
    public SoundEffect? seFire;
    public SoundEffect? seReload;

    protected override void Start()
    {
        base.Start();
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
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

    // The body dies with the soldier and its weapons, so a plain null test is enough here.
    protected TPSController? Tps => playerController != null ? playerController.TPSController : null;
}
