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
    /// <summary>Shots per second at most, however the trigger is worked; automatic weapons loop their firing at it.</summary>
    public float rateOfFire = 1f;
    public float fireTimer;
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

    private long requestFrame = -1;

    // A request (shot or reload) is taken up by the animator at the end of the frame; until then the weapon
    // is busy, so a second request of the same frame cannot queue behind the first.
    public override bool IsReady => IsActive && animator != null && requestFrame != gameObject.world.Clock.frameCount
                                    && animator.GetBool("Draw") && animator.GetCurrentAnimatorStateInfo(0).IsTag(WeaponAnimators.Ready);

    /// <summary>
    /// A magazine reload runs with its clip; a round-by-round one fills the magazine, so the magazine
    /// itself is how far it has come.
    /// </summary>
    public override float ReloadProgress
    {
        get
        {
            if (!IsActive || animator == null) return -1f;
            var state = animator.GetCurrentAnimatorStateInfo(0);
            int size = Math.Max(1, GetMagazineSize());
            return state.shortName switch
            {
                "Reload" => Math.Clamp(state.normalizedTime, 0f, 1f),
                "ReloadStart" or "ReloadLoop" or "ReloadEnd" => Math.Clamp(Magazine / (float)size, 0f, 1f),
                _ => -1f,
            };
        }
    }

    /// <summary>The weapon took a shot or a reload this frame.</summary>
    protected void Requested() => requestFrame = gameObject.world.Clock.frameCount;

    /// <summary>Whether a shot may start now: ready, not within the rate of fire, a round in the magazine.</summary>
    protected bool MayShoot() => IsReady && fireTimer <= Time.time && Magazine > 0;

    /// <summary>Whether a reload may start now: ready, rounds in reserve, room in the magazine.</summary>
    protected bool MayReload() => IsReady && Ammo > 0 && Magazine < GetMagazineSize();

    /// <summary>
    /// Forgets every shot and reload asked of the weapon that its animator has not begun, and ends a
    /// round-by-round reload after the round in hand, so nothing replays when the weapon is drawn again.
    /// </summary>
    protected virtual void CancelRequests()
    {
        requestFrame = -1;
        if (animator == null) return;
        foreach (var p in animator.parameters)
        {
            if (p.name == "Draw") continue;
            if (p.type == AnimatorControllerParameterType.Trigger) animator.ResetTrigger(p.name);
            else if (p.type == AnimatorControllerParameterType.Bool && animator.GetBool(p.name))
            {
                animator.SetBool(p.name, false);
                if (p.name == "Reload") Tps?.LongReload(false);
            }
        }
    }

    public override bool Draw()
    {
        if (!IsPossessed) return false;
        CancelRequests();
        if (weaponObjectsRoot != null) weaponObjectsRoot.SetActive(true);
        if (muzzleFlash != null) muzzleFlash.SetActive(false);
        if (animator != null) animator.SetBool("Draw", true);
        return true;
    }

    public override bool Holster()
    {
        if (!IsActive) return false;
        CancelRequests();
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
