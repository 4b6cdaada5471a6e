using Ironvale.Platform.Audio;
using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// The first-person controller of a soldier. Only the local participant's copy is driven: it reads the
/// HUD, moves and turns the soldier, switches stance and scope, and handles the weapons and pick-ups.
/// Every copy takes part in hit handling (aim assist, hits and damage are in the other half of the class).
/// </summary>
public partial class PlayerController : Behaviour, IDamageReceiver
{
    public Transform? cameraHolder;
    public Camera? camera;
    public Vector2 verticalLookRange = new(-60f, 60f);
    public float moveSpeed = 4f;
    public float lookSensitivity = 1f;
    public float mouseSensitivity = 1f;
    public bool autoFire;
    public CameraShake? cameraShake;
    public TPSController? tpsController;
    public Transform? ikTargetTransform;
    public Template? bloodEffect;
    public Transform? tpsHeadBone;
    public BodyPose? bodyPose;
    public float headRadius = 0.2f;
    public Transform? spectatorAnchor;
    public List<Weapon> weapons = new();
    public int fpsLayerMask = -1;
    public int scopeLayerMask = -1;
    public float fpsFov = 60f;
    public float scopeFov = 20f;
    public GameObject? scopeOverlay;
    public int targetLayers = -1;
    public string enemyTag = "Player";
    public CustomAudioSource? audioSource;
    public SoundEffect? seHurt;
    public SoundEffect? seDie;
    public SoundEffect? seAmmo;
    public SoundEffect? seHealth;
    public float lookSensSettings;
    public float playerHeight;
    public float cameraPos;
    public NetworkPlayer? NetworkPlayer { get; private set; }
    public bool IsScope { get; private set; }
    public bool IsCrouch { get; private set; }
    public bool IsProne { get; private set; }
    public CharacterController? controller;
    public Weapon? CurrentWeapon { get; private set; }
    public Weapon? nextWeapon;
    public bool IsLocalPlayer { get; private set; }
    public Vector2 moveInput;
    /// <summary>This frame's look from a finger on the look panel, in look units (each turns <see cref="lookSensitivity"/> degrees).</summary>
    public Vector2 lookInput;
    /// <summary>This frame's turn in degrees from the mouse: a delta, applied whole whatever the frame time.</summary>
    public Vector2 lookDegrees;
    /// <summary>The turn rate in degrees per second from a look stick or a bot's hand: applied times the frame time.</summary>
    public Vector2 lookRate;
    public bool fireInput;
    public bool zoomInput;
    public bool grenadeInput;
    public bool reloadInput;
    public int Health { get; private set; }
    public PlayerHUD? hud;
    public float weaponSwitchTimer;
    public float ammoTimer;
    public float healthTimer;
    public float currentAimLockSpeed;
    public ShotLog damageIDList = new();

    public Camera? Camera => camera;
    public bool AutoFire => autoFire;
    public TPSController? TPSController => tpsController;
    public Transform? IKTargetTransform => ikTargetTransform;
    public Transform? SpectatorAnchor => spectatorAnchor;

    /// <summary>Set up by the soldier's replication component when it starts.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>
    /// Gives the clone its own weapon list and shot log, so that adding or removing entries on one
    /// soldier does not change another.
    /// </summary>
    protected override void OnCloned()
    {
        weapons = new List<Weapon>(weapons);
        damageIDList = new ShotLog();
    }

    public void Init(bool isLocal, NetworkPlayer networkPlayer)
    {
        damageIDList = new ShotLog();
        Options.ApplyVolumes(gameObject.world);
        lookSensSettings = LocalSettings.GetFloat("LookSensitivity", 0.7f);
        NetworkPlayer = networkPlayer;
        Health = 100;
        IsLocalPlayer = isLocal;
        controller = GetComponent<CharacterController>();
        playerHeight = controller != null ? controller.height : 0f;
        cameraPos = cameraHolder != null ? cameraHolder.localPosition.Y : 0f;
        var manager = NetworkGameManager.Instance;
        hud = manager != null ? manager.PlayerHUD : null;
        if (isLocal && hud != null)
        {
            hud.OnReloadBtnPressed += ReloadBtn;
            hud.OnWeaponSwitchPressed += SwitchWeapon;
            hud.OnFireBtnPressed += FireBtn;
            hud.OnAimBtnPressed += ScopeSwitch;
            hud.OnCrouchBtnPressed += Crouch;
            hud.OnProneBtnPressed += Prone;
        }
        IsScope = true;
        ScopeSwitch();
        if (tpsController != null) tpsController.Init(isLocal);
        IsSetUp = true;
        if (!isLocal)
        {
            if (camera != null) camera.gameObject.SetActive(false);
            if (tpsController != null)
                foreach (var t in tpsController.GetComponentsInChildren<Transform>(true))
                    t.gameObject.layer = 0;
            return;
        }
        int primary = LocalSettings.GetInt("PrimaryWeapon", 3);
        foreach (var w in weapons)
            if (w != null) w.Init(w.weaponID == 1 || w.weaponID == primary, 1000);
        SwitchWeapon(primary);
        if (hud != null) hud.SetBombSite(0f, 0);
    }

    protected override void Update()
    {
        if (!IsLocalPlayer) return;
        ReadInput();
        FollowStance();
        Movement();
        WeaponInput();
        CheckBombSites();
        if (hud != null)
        {
            hud.SetHealth(Health);
            if (CurrentWeapon != null) hud.SetAmmo(CurrentWeapon.Ammo, CurrentWeapon.Magazine);
            else hud.SetAmmo(0, 0);
        }
    }

    private void ReadInput()
    {
        if (hud == null) return;
        if (controller != null && controller.isGrounded)
        {
            moveInput = hud.MoveInput;
            if (moveInput.Length() > 1f) moveInput = Vector2.Normalize(moveInput);
        }
        // A finger's drag and the mouse are deltas: they turn as far as they moved, never capped per frame, since a
        // cap per frame would turn a fast swipe less at a low frame rate.
        // The options apply at once: the sensitivity, the look's direction and the view's width are read every frame.
        lookSensSettings = LocalSettings.GetFloat("LookSensitivity", 0.7f);
        lookInput = hud.LookInput * lookSensSettings;
        lookDegrees = hud.LookDegrees;
        lookRate = hud.LookRate;
        if (LocalSettings.GetInt(Options.InvertYKey, 0) == 1)
        {
            lookInput.Y = -lookInput.Y;
            lookDegrees.Y = -lookDegrees.Y;
            lookRate.Y = -lookRate.Y;
        }
        fpsFov = Options.FieldOfView(gameObject.world.Settings);
        if (!IsScope && camera != null) camera.fieldOfView = fpsFov;
        if (CurrentWeapon != null && CurrentWeapon.isAuto) fireInput = hud.IsFire;
    }

    private void Movement()
    {
        float dt = Time.deltaTime;
        if (controller == null || !controller.isGrounded)
            moveInput *= 1f - MathF.Min(1f, 2f * dt);
        if (IsScope && moveInput.Length() > 0.3f) moveInput = Vector2.Normalize(moveInput) * 0.3f;
        float f = IsProne ? 0.25f : IsCrouch ? 0.5f : 1.0f;
        var velocity = (transform.forward * moveInput.Y + transform.right * moveInput.X) * (f * moveSpeed);
        if (controller != null) controller.SimpleMove(velocity);
        var turn = LookTurn(dt);
        transform.Rotate(0f, turn.X, 0f);
        if (camera != null) camera.transform.Rotate(-turn.Y, 0f, 0f);
        AimAssist(dt > 0f ? turn / dt : Vector2.Zero);
        if (camera != null)
        {
            float a = camera.transform.localEulerAngles.X;
            if (a >= 180f) a -= 360f;
            if (a < verticalLookRange.X) camera.transform.localEulerAngles = new Vector3(verticalLookRange.X, 0f, 0f);
            else if (a > verticalLookRange.Y) camera.transform.localEulerAngles = new Vector3(verticalLookRange.Y, 0f, 0f);
        }
        float moving = moveInput.Length();
        if (cameraShake != null && moving > 0f)
        {
            if (cameraShake.CurrentShakeData == null || cameraShake.CurrentShakeData.id != "Walk") cameraShake.SelectCameraShake("Walk");
            cameraShake.UpdateCameraShake(moving);
        }
        if (tpsController != null)
        {
            tpsController.UpdateMovementParams(moveInput);
            if (ikTargetTransform != null) tpsController.SetIKTarget(ikTargetTransform.position);
        }
    }

    /// <summary>
    /// Degrees to turn this frame (x right, y up) from all three kinds of look input: the finger's and the
    /// mouse's deltas as they are, the stick's rate times the frame time; the scope halves all of them.
    /// </summary>
    public Vector2 LookTurn(float dt)
    {
        var degrees = lookInput * lookSensitivity + lookDegrees + lookRate * dt;
        return IsScope ? degrees * 0.5f : degrees;
    }

    /// <summary>
    /// Passes this frame's fire and reload flags to the current weapon. Firing takes precedence: a
    /// reload pressed together with fire is dropped while the magazine still has rounds.
    /// </summary>
    private void WeaponInput()
    {
        var w = CurrentWeapon;
        bool fire = fireInput, reload = reloadInput;
        // A press is taken up in the frame it arrives or not at all: a weapon being switched or busy ignores
        // it, so nothing replays later. Automatic fire is the held button, read anew every frame.
        reloadInput = false;
        if (w == null || !w.isAuto) fireInput = false;
        if (w == null) return;
        if (!fire)
        {
            w.AutoFire(false);
            if (reload) w.Reload();
            return;
        }
        if (w.Magazine > 0)
        {
            if (w.isAuto) w.AutoFire(true);
            else w.Fire();
            return;
        }
        // Firing on an empty magazine becomes a reload. Automatic fire is ended first; if the
        // button stays held, ReadInput raises fireInput again next frame and this branch repeats
        // until the magazine is filled.
        w.AutoFire(false);
        w.Reload();
        fireInput = false;
    }

    private void CheckBombSites()
    {
        var sites = GameMode.Instance?.BombSites;
        if (sites == null || sites.Count == 0 || hud == null) return;
        var handler = NetworkPlayer != null ? NetworkPlayer.PlayerHandler : null;
        // Without a handler the team is 0, for which BombSiteIndicator returns type -1 and the HUD
        // is left alone.
        int t = handler != null ? handler.Team : 0;
        var pos = transform.position;
        IBombSiteState? site = null;
        foreach (var s in sites)
        {
            if (s == null || s is not IBombSiteState state) continue;
            // The first site in list order that contains the soldier wins, should two overlap. The
            // distance includes height, and a soldier exactly on the radius is outside.
            if (Vector3.Distance(pos, s.transform.position) < state.Radius) { site = state; break; }
        }
        var (progression, type) = BombSiteIndicator(t, site);
        if (type >= 0) hud.SetBombSite(progression, type);
    }

    /// <summary>
    /// What the HUD shows for a soldier of team <paramref name="team"/> inside <paramref name="site"/> (or none):
    /// blue sees the arming of a site that is neither armed nor destroyed in green (type 0), red sees the
    /// progress of any site not yet destroyed in red (type 1). Type -1: leave the indicator alone.
    /// </summary>
    public static (float Progression, int Type) BombSiteIndicator(int team, IBombSiteState? site) => team switch
    {
        2 => (site != null && !site.IsDestroyed ? site.ArmProgression : 0f, 1),
        1 => (site != null && !site.IsArmed && !site.IsDestroyed ? site.ArmProgression : 0f, 0),
        _ => (0f, -1),
    };

    /// <summary>
    /// Leaves the scope at once, but the reload itself waits for the next WeaponInput.
    /// </summary>
    public void ReloadBtn()
    {
        if (!IsLocalPlayer) return;
        if (IsScope) ScopeSwitch();
        reloadInput = true;
    }

    public void FireBtn()
    {
        if (!IsLocalPlayer) return;
        fireInput = true;
    }

    public void ScopeSwitch()
    {
        if (!IsLocalPlayer) return;
        IsScope = !IsScope;
        if (scopeOverlay != null) scopeOverlay.SetActive(IsScope);
        if (camera != null)
        {
            camera.cullingMask = IsScope ? scopeLayerMask : fpsLayerMask;
            camera.fieldOfView = IsScope ? scopeFov : fpsFov;
        }
    }

    /// <summary>
    /// Toggles between crouching and standing. IsProne is cleared first, so one press while prone
    /// leads straight to a crouch, and the capsule grows from 0.5 to 0.75 of its standing height.
    /// </summary>
    public void Crouch()
    {
        if (!IsLocalPlayer) return;
        IsProne = false;
        if (IsCrouch)
        {
            IsCrouch = false;
            ApplyStance(1.0f);
            if (tpsController != null) tpsController.UpdateCrouchParam(false);
        }
        else
        {
            IsCrouch = true;
            ApplyStance(0.75f);
            if (tpsController != null) tpsController.UpdateCrouchParam(true);
        }
    }

    /// <summary>
    /// Mirror of Crouch: a press while crouching goes straight to prone, and a press while prone
    /// stands the soldier up.
    /// </summary>
    public void Prone()
    {
        if (!IsLocalPlayer) return;
        IsCrouch = false;
        if (IsProne)
        {
            IsProne = false;
            ApplyStance(1.0f);
            if (tpsController != null) tpsController.UpdateProneParam(false);
        }
        else
        {
            IsProne = true;
            ApplyStance(0.5f);
            if (tpsController != null) tpsController.UpdateProneParam(true);
        }
    }

    /// <summary>Capsule height and centre as a fraction of standing; the feet stay where they are.</summary>
    private void ApplyStance(float factor)
    {
        if (controller == null) return;
        controller.height = factor * playerHeight;
        // The centre sits at half the new height, which keeps the capsule's bottom at 0. A 2 m
        // soldier crouching gets height 1.5 and centre 0.75.
        controller.center = new Vector3(0f, 0.5f * factor * playerHeight, 0f);
    }

    /// <summary>The eye goes down and up with the body as it changes stance, never ahead of it.</summary>
    private void FollowStance()
    {
        if (cameraHolder == null) return;
        var p = cameraHolder.localPosition;
        // The height comes from the body's pose and not from IsCrouch or IsProne, which flip at
        // the press; X and Z are kept.
        cameraHolder.localPosition = new Vector3(p.X, EyeHeight, p.Z);
    }

    /// <summary>Height of the eyes above the feet in the body's current stance.</summary>
    public float EyeHeight => cameraPos * (bodyPose != null ? bodyPose.Stance.HeightFactor : 1f);

    /// <summary>
    /// Where this soldier's shots start their flight test: the first-person camera on the owner's client,
    /// the eyes of the posed body on every other copy, so all copies test the same line.
    /// </summary>
    public Vector3 EyePosition => IsLocalPlayer && camera != null
        ? camera.transform.position
        : transform.position + transform.up * EyeHeight;

    /// <summary>
    /// Steps to the next possessed weapon in list order, wrapping round at the end. The 3 second
    /// delay starts even if no other weapon is found.
    /// </summary>
    public void SwitchWeapon()
    {
        if (!IsLocalPlayer || weaponSwitchTimer > Time.time) return;
        if (IsScope) ScopeSwitch();
        weaponSwitchTimer = Time.time + 3f;
        var current = CurrentWeapon;
        if (current == null)
        {
            foreach (var w in weapons)
                if (w != null && w.IsPossessed) { w.Draw(); break; }
            return;
        }
        bool passed = false;
        foreach (var w in weapons)
        {
            if (w == null) continue;
            if (w == current) passed = true;
            if (!w.IsPossessed) continue;
            // The first possessed weapon is the fallback for wrapping round. With A, B and C
            // possessed, B leads to C, while C finds nothing after it and keeps A.
            if (nextWeapon == null) nextWeapon = w;
            if (passed && w != current)
            {
                nextWeapon = w;
                break;
            }
        }
        if (nextWeapon != null)
        {
            if (nextWeapon != current) current.Holster();
            else nextWeapon = null;
        }
    }

    /// <summary>
    /// Draws the possessed weapon with this id directly, without holstering or using nextWeapon. An
    /// unknown id, or the weapon already in hand, draws nothing.
    /// </summary>
    public void SwitchWeapon(int id)
    {
        if (!IsLocalPlayer || weaponSwitchTimer > Time.time) return;
        if (IsScope) ScopeSwitch();
        weaponSwitchTimer = Time.time + 3f;
        foreach (var w in weapons)
            if (w != null && w.IsPossessed && w.weaponID == id && w != CurrentWeapon) { w.Draw(); break; }
    }

    /// <summary>
    /// Brings CurrentWeapon, the third-person body and the HUD in line after a weapon became active
    /// or inactive. Pending presses are dropped so that they do not carry over to another weapon.
    /// </summary>
    public void WeaponStateChanged(Weapon weapon)
    {
        if (!IsLocalPlayer || weapon == null) return;
        fireInput = reloadInput = false;
        if ((CurrentWeapon != null && CurrentWeapon.IsActive) || !weapon.IsActive)
        {
            // Cleared before nextWeapon is drawn, so that the drawn weapon's own report finds no
            // active weapon in hand and takes the other branch.
            CurrentWeapon = null;
            if (tpsController != null) tpsController.SelectWeapon(0);
            if (hud != null)
            {
                hud.SetCrosshair("Default");
                hud.SetAimBtn(false);
            }
            if (nextWeapon != null) nextWeapon.Draw();
        }
        else
        {
            CurrentWeapon = weapon;
            if (tpsController != null) tpsController.SelectWeapon(weapon.weaponID);
            if (hud != null)
            {
                hud.SetCrosshair(weapon.crosshairName);
                hud.SetAimBtn(weapon.isScope);
            }
        }
        nextWeapon = null;
    }

    /// <summary>
    /// Ammo and health each have their own 15 second cooldown. Ammo goes to every weapon in the
    /// list, possessed or not; at full health a health pick-up is ignored and its cooldown does not
    /// start.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocalPlayer || other == null) return;
        float now = Time.time;
        if (other.gameObject.CompareTag("Ammo") && ammoTimer < now)
        {
            ammoTimer = now + 15f;
            Play(seAmmo);
            foreach (var w in weapons)
                if (w != null) w.AddAmmo(1000);
            return;
        }
        if (other.gameObject.CompareTag("Health") && healthTimer < now && Health < 100)
        {
            Play(seHealth);
            healthTimer = now + 15f;
            Health = 100;
        }
    }

    /// <summary>
    /// The HUD's events would otherwise keep calling a destroyed soldier. Copies that never
    /// subscribed can run this too, since removing an absent handler does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (hud == null) return;
        hud.OnReloadBtnPressed -= ReloadBtn;
        hud.OnWeaponSwitchPressed -= SwitchWeapon;
        hud.OnFireBtnPressed -= FireBtn;
        hud.OnAimBtnPressed -= ScopeSwitch;
        hud.OnCrouchBtnPressed -= Crouch;
        hud.OnProneBtnPressed -= Prone;
    }

    private void Play(SoundEffect? effect)
    {
        if (audioSource != null && effect != null) audioSource.Play(effect, 0f, 1f);
    }
}
