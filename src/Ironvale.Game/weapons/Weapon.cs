namespace Brennic.Ironvale;

/// <summary>
/// A first-person weapon of a soldier: identity, HUD data, reserve and magazine, and the effect of the
/// player's upgrades. The kinds give it behaviour. Weapons step after the soldier in every frame, so
/// the auto-shoot of an automatic weapon can switch fire back on after the soldier's input switched it off.
/// </summary>
[ExecutionOrder(100)]
public class Weapon : Behaviour
{
    public int weaponID;
    public float bulletDeviation = 5.0f;
    public string? icon;
    public int maxAmmo;
    public float autoShootDistance = 50.0f;
    public bool isAuto;
    public bool isScope;
    public string crosshairName = "Default";
    public bool isLongReload;

    public bool IsActive { get; protected set; }
    /// <summary>Drawn, idle and with nothing asked of it yet: only then does the weapon take a shot or a reload.</summary>
    public virtual bool IsReady => false;
    public bool IsPossessed { get; protected set; }
    public int Ammo { get; protected set; }
    public int Magazine { get; protected set; }

    public PlayerController? playerController;
    public string weaponUpgradeData = "0000";

    private bool upgradeRead;

    public int WeaponID => weaponID;
    public string? Icon => icon;
    public bool IsAuto => isAuto;
    public bool IsScope => isScope;
    public string CrosshairName => crosshairName;
    public bool IsLongReload => isLongReload;

    /// <summary>Settings key of a weapon's state string: "Weapon" and its ID.</summary>
    public static string UpgradeKey(int weaponID) => "Weapon" + weaponID.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // The state string is read before any start step of the soldier's first frame, so the first
    // magazine that the soldier's set-up fills always has the upgraded size.
    protected override void Awake() => ReadUpgradeData();

    protected override void Start()
    {
        playerController = GetComponentInParent<PlayerController>();
        ReadUpgradeData();
    }

    private void ReadUpgradeData()
    {
        if (upgradeRead) return;
        upgradeRead = true;
        weaponUpgradeData = LocalSettings.GetString(UpgradeKey(weaponID), "0000");
    }

    public virtual void Init(bool isPossessed, int ammo)
    {
        Ammo = Mathf.Clamp(ammo, 0, maxAmmo);
        IsPossessed = isPossessed;
    }

    public virtual bool Draw() => IsPossessed;

    public virtual bool Holster() => true;

    public virtual bool Fire() => IsReady && IsActive;

    public virtual bool AutoFire(bool fire) => IsReady && IsActive;

    public virtual bool Reload() => IsReady && IsActive;

    public virtual void AddAmmo(int ammo) => Ammo = Mathf.Clamp(Ammo + ammo, 0, maxAmmo);

    /// <summary>What the damage upgrade multiplies a weapon's damage by.</summary>
    public const float DamageUpgradeMultiplier = 1.5f;

    public virtual float GetDamageMP() => IsUpgraded(1) ? DamageUpgradeMultiplier : 1.0f;

    public virtual float GetAccuracy() => IsUpgraded(2) ? bulletDeviation * 0.5f : bulletDeviation;

    public virtual int GetMagazineSize() => 1;

    /// <summary>How far a reload has come, 0 to 1, or -1 while the weapon is not reloading.</summary>
    public virtual float ReloadProgress => -1f;

    /// <summary>Only the character "1" sets a flag; a short or missing string sets none.</summary>
    protected bool IsUpgraded(int position)
        => weaponUpgradeData != null && weaponUpgradeData.Length > position && weaponUpgradeData[position] == '1';

    // ---- shared by the kinds ----

    /// <summary>Fills the magazine from the reserve; rounds still loaded are dropped.</summary>
    protected void MagazineSwap()
    {
        int n = Math.Min(GetMagazineSize(), Ammo);
        Ammo -= n;
        Magazine = n;
    }

    /// <summary>One round from the reserve into the magazine; true while the loop should go on.</summary>
    protected bool LoadOneRound()
    {
        int size = GetMagazineSize();
        if (Ammo > 0 && Magazine < size)
        {
            Ammo--;
            Magazine++;
        }
        return Ammo > 0 && Magazine < size;
    }

    /// <summary>One round out of the magazine for a shot; false (and nothing taken) when it is empty.</summary>
    protected bool TakeRound()
    {
        if (Magazine <= 0) return false;
        Magazine--;
        return true;
    }

    /// <summary>Magazine size with the magazine upgrade: one and a half, rounded down.</summary>
    protected int UpgradedMagazine(int capacity) => IsUpgraded(3) ? (int)(capacity * 1.5f) : capacity;

    /// <summary>Auto-shoot runs only while the soldier has it on and the weapon is drawn and ready.</summary>
    protected bool AutoShootEnabled => playerController != null && playerController.AutoFire && IsActive && IsReady;

    /// <summary>Whether an enemy soldier (never the own one, never a teammate) lies under the crosshair within reach.</summary>
    protected bool AutoShootTarget(float radius, int ignoredLayers, string autoShootTag)
    {
        var pc = playerController;
        if (pc == null) return false;
        var cam = pc.Camera;
        if (cam == null) return false;
        var ray = cam.ScreenPointToRay(new Vector3(cam.pixelWidth / 2, cam.pixelHeight / 2, 0f));
        if (!global::Ironvale.Platform.Physics.Physics.SphereCast(ray, radius, out var hit, autoShootDistance, ~ignoredLayers)) return false;
        if (!hit.collider.gameObject.CompareTag(autoShootTag) || hit.transform == pc.transform) return false;
        var owner = hit.collider.GetComponentInParent<PlayerController>();
        return owner == null || pc.IsEnemy(owner);
    }

    /// <summary>
    /// The shot: aim through the screen centre with the spread, send the copies from the third-person
    /// barrel to the other participants, create the local projectile at the first-person barrel.
    /// </summary>
    protected void Shoot(Transform? barrel, GameObject? muzzleFlash, CustomAudioSource? audioSource, SoundEffect? seFire,
        int ignoredLayers, string projectileName)
    {
        var pc = playerController;
        var cam = pc?.Camera;
        if (pc != null && cam != null)
        {
            float acc = GetAccuracy();
            float x = cam.pixelWidth / 2 + Rand.Range(-acc, acc);
            float y = cam.pixelHeight / 2 + Rand.Range(-acc, acc);
            var aimRay = cam.ScreenPointToRay(new Vector3(x, y, 0f));
            LastAimScreenPoint = new Vector2(x, y);
            var aimPoint = aimRay.GetPoint(200f);
            if (global::Ironvale.Platform.Physics.Physics.Raycast(aimRay, out var hit, 500f, ~ignoredLayers)) aimPoint = hit.point;
            LastAimPoint = aimPoint;
            string shotID = NewShotID();
            float damageMP = GetDamageMP();
            var handler = pc.NetworkPlayer != null ? pc.NetworkPlayer.PlayerHandler : null;
            int team = handler != null ? handler.Team : 0;
            var mode = GameMode.Instance;
            int adjusted = mode != null ? mode.GetAdjustedTeamNumber(team) : team;
            var manager = NetworkGameManager.Instance;
            string path = manager != null && manager.PrefabPathCollection != null
                ? manager.PrefabPathCollection.GetPrefabPath(projectileName, adjusted) : "";

            // Every copy of the shot starts at the shooter's eye and follows the aim ray, so each participant
            // tests the line the crosshair showed; the tracers leave from the barrels.
            var eye = pc.EyePosition;
            var aim = Rotation.LookRotation(aimPoint - eye);
            var tpsBarrel = pc.TPSController != null ? pc.TPSController.GetBarrel() : null;
            if (tpsBarrel != null && handler != null)
                handler.SpawnPrefabWithRPC(path, eye, aim, global::Ironvale.Platform.Network.RpcTarget.Others, 0f, shotID, damageMP);

            var template = Resources.Load(path);
            if (template != null && barrel != null)
            {
                var projectile = gameObject.world.Instantiate(template, eye, aim);
                var view = pc.NetworkPlayer != null ? pc.NetworkPlayer.networkView : null;
                int playerID = view != null ? view.ControllerActorNr : 0;
                projectile.BroadcastMessage("Init", new InitData(playerID, shotID, damageMP) { shooter = pc, muzzle = barrel.position });
            }
        }
        if (muzzleFlash != null)
        {
            muzzleFlash.SetActive(false);
            muzzleFlash.SetActive(true);
        }
        if (audioSource != null && seFire != null) audioSource.Play(seFire, 0f, 1f);
    }

    /// <summary>Screen point and aim point of the latest shot, for the HUD's hit feedback and for tests.</summary>
    public Vector2 LastAimScreenPoint { get; private set; }

    public Vector3 LastAimPoint { get; private set; }

    /// <summary>A fresh random GUID in text form, drawn from the world's generator so runs repeat.</summary>
    protected static string NewShotID()
    {
        Span<byte> bytes = stackalloc byte[16];
        var r = World.RequireCurrent().Random;
        BitConverter.TryWriteBytes(bytes, r.NextUInt64());
        BitConverter.TryWriteBytes(bytes[8..], r.NextUInt64());
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80); // variant
        return new Guid(bytes).ToString();
    }

    protected static void Play(CustomAudioSource? source, SoundEffect? effect)
    {
        if (source != null && effect != null) source.Play(effect, 0f, 1f);
    }
}
