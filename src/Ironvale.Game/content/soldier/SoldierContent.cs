using Ironvale.Platform.Animation;
using Ironvale.Platform.Audio;
using Ironvale.Platform.Network;
using Ironvale.Platform.Physics;
using Ironvale.Platform.UI;

namespace Brennic.Ironvale;

/// <summary>
/// The object templates of the soldier and everything it leaves in the world: the soldier per team
/// (told apart by the uniform), its ragdoll, blood and impact effects, the projectiles of the weapon
/// table per team, the death camera and the pick-ups, with the registry rows a level lists them by.
/// </summary>
public static class SoldierContent
{
    public const string PlayerName = "Player";
    public const string RagdollName = "PlayerRagdoll";
    public const string BloodEffectPath = "effects/Blood";
    public const string ImpactEffectPath = "effects/Impact";
    public const string DeathCameraPath = "soldier/DeathCamera";
    public const string AmmoPickupPath = "pickups/Ammo";
    public const string HealthPickupPath = "pickups/Health";

    public const float StandingHeight = 1.8f;
    public const float CapsuleRadius = 0.35f;
    public const float CameraHeight = 1.6f;

    /// <summary>
    /// Goes through Team, so PlayerPath(2) gives "soldier/Player2" and PlayerPath(0) falls back to
    /// "soldier/Player1".
    /// </summary>
    public static string PlayerPath(int team) => "soldier/Player" + Team(team);
    public static string RagdollPath(int team) => "soldier/PlayerRagdoll" + Team(team);
    /// <summary>
    /// Uses the team number as it is, without the fallback of Team, because team 0 has a template
    /// of its own.
    /// </summary>
    public static string ProjectilePath(string name, int team) => "weapons/" + name + team.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A soldier of no team wears blue; projectiles of team 0 are real variants (they hurt everyone).
    private static string Team(int team) => (team == 2 ? 2 : 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Color Darker(Color c) => new(c.r * 0.8f, c.g * 0.8f, c.b * 0.8f, c.a);

    /// <summary>
    /// Any team but 2 gets blue, the same fallback as Team, so the colour always agrees with the
    /// path.
    /// </summary>
    public static Color Uniform(int team) => team == 2 ? new Color(0.55f, 0.16f, 0.12f) : new Color(0.18f, 0.26f, 0.5f);

    /// <summary>Registers every template under its path.</summary>
    public static void Register(GameContent content)
    {
        for (int team = 1; team <= 2; team++)
        {
            // The callbacks run after the loop has moved on, and a for loop has one variable for
            // all its rounds. Without this copy each callback would build for team 3.
            int t = team;
            content.RegisterTemplate(PlayerPath(t), go => BuildSoldier(go, t));
            content.RegisterTemplate(RagdollPath(t), go => BuildRagdoll(go, t));
        }
        // Weapons may share a projectile name, and a path should be registered once, so the first
        // weapon of each group supplies damage, speed and pellets. Weapons that share a name must
        // therefore agree on these values.
        foreach (var w in WeaponTable.All.GroupBy(w => w.projectileName).Select(g => g.First()))
            for (int team = 0; team <= 2; team++)
            {
                var stats = w;
                int t = team;
                content.RegisterTemplate(ProjectilePath(w.projectileName, t), go => BuildProjectile(go, stats, t));
            }
        content.RegisterTemplate(BloodEffectPath, go => Effect(go, new Color(0.6f, 0.02f, 0.02f), 0.12f));
        content.RegisterTemplate(ImpactEffectPath, go => Effect(go, new Color(0.55f, 0.5f, 0.42f), 0.08f));
        // Depth 5 ranks above the soldier camera's 1. The mask hides the soldier layers but not
        // IgnoreRaycast, so the ragdoll stays visible to this camera.
        content.RegisterTemplate(DeathCameraPath, go =>
        {
            var cam = go.AddComponent<Camera>();
            cam.depth = 5;
            cam.cullingMask = SoldierLayers.FpsMask;
        });
        // The tags of both pick-ups spell the names of PickupKind, so a rename there must be
        // repeated here.
        content.RegisterTemplate(AmmoPickupPath, go => Pickup(go, "Ammo", new Color(0.35f, 0.4f, 0.2f)));
        content.RegisterTemplate(HealthPickupPath, go => Pickup(go, "Health", new Color(0.9f, 0.9f, 0.9f)));
    }

    /// <summary>The registry rows of the soldier, the ragdoll and the projectiles.</summary>
    public static IEnumerable<PrefabData> RegistryRows()
    {
        // The first path after the name is the variant for no team. Soldiers and ragdolls have
        // none, so team 1's stands in; projectiles have a real team 0 path.
        yield return new PrefabData(PlayerName, PlayerPath(1), PlayerPath(1), PlayerPath(2));
        yield return new PrefabData(RagdollName, RagdollPath(1), RagdollPath(1), RagdollPath(2));
        foreach (var name in WeaponTable.ProjectileNames)
            yield return new PrefabData(name, ProjectilePath(name, 0), ProjectilePath(name, 1), ProjectilePath(name, 2));
    }

    // ---- the soldier ----

    public static void BuildSoldier(GameObject root, int team)
    {
        // New child objects are created in the world of their parent, so the whole soldier ends up
        // in the root's world.
        var world = root.world;
        root.name = PlayerName;
        root.tag = "Player";
        root.layer = SoldierLayers.Soldier;
        var capsule = root.AddComponent<CharacterController>();
        capsule.height = StandingHeight;
        capsule.radius = CapsuleRadius;
        // Half the height puts the bottom of the capsule at the root's origin: the centre is at
        // 0.9 and the capsule spans 0 to 1.8.
        capsule.center = new Vector3(0f, StandingHeight * 0.5f, 0f);
        // Leaves out LocalBody so that the soldier's own hit zones, which sit inside the capsule,
        // cannot block its movement, and IgnoreRaycast so that ragdolls and projectiles do not
        // either.
        capsule.collisionMask = ~(SoldierLayers.Bit(SoldierLayers.IgnoreRaycast) | SoldierLayers.Bit(SoldierLayers.LocalBody));

        var view = root.AddComponent<NetworkView>();
        var pc = root.AddComponent<PlayerController>();
        var np = root.AddComponent<NetworkPlayer>();
        np.playerController = pc;
        var transformView = root.AddComponent<NetworkTransformView>();
        // Observed by the view from here on, but it receives its Animator only once the body has
        // been built below.
        var animatorView = root.AddComponent<NetworkAnimatorView>();
        view.ObservedComponents.Add(np);
        view.ObservedComponents.Add(transformView);
        view.ObservedComponents.Add(animatorView);
        var voice = root.AddComponent<CustomAudioSource>();

        pc.moveSpeed = 4.5f;
        pc.lookSensitivity = 1.2f;
        pc.verticalLookRange = new Vector2(-70f, 70f);
        pc.fpsLayerMask = SoldierLayers.FpsMask;
        pc.scopeLayerMask = SoldierLayers.ScopeMask;
        pc.fpsFov = 60f;
        // Narrowing from 60 to 18 degrees magnifies by tan(30) / tan(9), about 3.6 times.
        pc.scopeFov = 18f;
        pc.targetLayers = SoldierLayers.AimAssistTargets;
        pc.audioSource = voice;
        pc.seHurt = SoundBank.Effect(SoundKind.Hurt);
        pc.seDie = SoundBank.Effect(SoundKind.Death);
        pc.seAmmo = SoundBank.Effect(SoundKind.AmmoPickup);
        pc.seHealth = SoundBank.Effect(SoundKind.HealthPickup);
        pc.bloodEffect = world.Content.LoadTemplate(BloodEffectPath);

        // Third-person body, with its hit zones and weapon models.
        var body = Child(root.transform, "Body", Vector3.Zero, SoldierLayers.LocalBody);
        // This one Animator is shared by the network view, the IK handler, TPSController and
        // BodyPose. If it is replaced, all four references must change together.
        var bodyAnimator = body.AddComponent<Animator>();
        // The controller is a single shared instance, so changing it at run time would affect
        // every soldier and not just this one.
        bodyAnimator.runtimeAnimatorController = BodyAnimator.Body;
        animatorView.animatorParameters = bodyAnimator;
        var ik = body.AddComponent<TPSIKHandler>();
        ik.animator = bodyAnimator;
        var tps = body.AddComponent<TPSController>();
        tps.animator = bodyAnimator;
        tps.ikHandler = ik;
        tps.audioSource = body.AddComponent<CustomAudioSource>();
        tps.seFootstep = SoundBank.Effect(SoundKind.Footstep);
        pc.tpsController = tps;
        var uniform = Uniform(team);
        var skin = new Color(0.85f, 0.68f, 0.55f);
        var pose = body.AddComponent<BodyPose>();
        pose.animator = bodyAnimator;
        pose.tpsController = tps;
        // GetValues returns the zones in ascending numeric order, the same numbers by which Zone
        // indexes BodyPose's layout. The list therefore follows the enum's numbering, not the
        // order of its declaration.
        foreach (var zone in Enum.GetValues<HitZone>())
            pose.zones.Add(Zone(body.transform, zone, zone switch
            {
                HitZone.Head => skin,
                HitZone.LeftThigh or HitZone.LeftShin or HitZone.RightThigh or HitZone.RightShin => Darker(uniform),
                _ => uniform,
            }));
        // Parent of all third-person weapon models. BodyPose gets its transform too, so moving the
        // hands carries the weapons along.
        var hands = Child(body.transform, "Hands", new Vector3(0.15f, 1.3f, 0.3f), SoldierLayers.LocalBody);
        pose.hands = hands.transform;
        pc.bodyPose = pose;
        foreach (var w in WeaponTable.All) tps.tpsWeaponDatas.Add(ThirdPersonWeapon(hands.transform, w));

        // First-person rig: holder (stance height) > shake node > camera (pitch) > weapons and aim point.
        var holder = Child(root.transform, "CameraHolder", new Vector3(0f, CameraHeight, 0f), 0);
        var shakeNode = Child(holder.transform, "ViewShake", Vector3.Zero, 0);
        var camObject = Child(shakeNode.transform, "Camera", Vector3.Zero, 0);
        camObject.tag = "MainCamera";
        var cam = camObject.AddComponent<Camera>();
        cam.depth = 1;
        // The weapons start only 0.35 in front of the camera, so the near plane has to be closer
        // than that or they would be cut open.
        cam.nearClipPlane = 0.05f;
        cam.cullingMask = SoldierLayers.FpsMask;
        // Hangs below the camera so the weapons follow its pitch, on a layer of its own so that
        // the scope's mask can hide them.
        var fpsRoot = Child(camObject.transform, "FPSObjects", Vector3.Zero, SoldierLayers.FirstPerson);
        var shake = shakeNode.AddComponent<CameraShake>();
        shake.fpsObjectsRoot = fpsRoot.transform;
        shake.cameraShakeDatas = new List<CameraShakeData>
        {
            new() { id = "Walk", position = new Vector3(0.02f, 0.01f, 0f), speed = 0.2f },
        };
        // Lies 10 ahead on the camera's line of sight, so pitching the view moves it: at 30
        // degrees it shifts by 5 vertically.
        var ikTarget = Child(camObject.transform, "IKTarget", new Vector3(0f, 0f, 10f), 0);
        // Attached to the root and not to the camera, so a spectator's view from above and behind
        // is not moved by the soldier's pitch or by the view shake.
        var anchor = Child(root.transform, "SpectatorAnchor", new Vector3(0f, 2.3f, -2.8f), 0);
        anchor.transform.localRotation = Rotation.Euler(15f, 0f, 0f);
        pc.cameraHolder = holder.transform;
        pc.camera = cam;
        pc.cameraShake = shake;
        pc.ikTargetTransform = ikTarget.transform;
        pc.spectatorAnchor = anchor.transform;
        // Works because Zone names each object after its enum value, and only after the zones have
        // been built. Renaming HitZone.Head would leave this lookup without a match.
        pc.tpsHeadBone = body.transform.Find("Head");
        // Walks the same table in the same order as the third-person models above, so both lists
        // have matching positions as well as matching weapon IDs.
        foreach (var w in WeaponTable.All) pc.weapons.Add(FirstPersonWeapon(fpsRoot.transform, w));
        pc.scopeOverlay = ScopeOverlay(root.transform);
    }

    private static GameObject Child(Transform parent, string name, Vector3 localPosition, int layer)
    {
        // The layer is not inherited from the parent, so each caller passes it. Parenting with
        // false keeps the local values, and the position is then set relative to the parent.
        var go = new GameObject(parent.gameObject.world, name) { layer = layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    private static BodyPart Zone(Transform body, HitZone zone, Color color)
    {
        // Place, turn and size come from BodyPose's layout for a standing, unmoving body, so the
        // template and the pose code share one source. The layout is indexed by the zone's numeric
        // value.
        var (at, turn, size) = BodyPose.ZonesIn(BodyFrame.Of(BodyStance.Standing, Vector2.Zero, 0f, 0f, 0f, 0f), null)[(int)zone];
        var shape = zone == HitZone.Head ? PrimitiveShape.Sphere : PrimitiveShape.Cube;
        var go = Child(body, zone.ToString(), at, body.gameObject.layer);
        go.transform.localRotation = turn;
        // Bullet lists this tag among those that get no impact effect, so a hit on a body zone
        // leaves no mark meant for walls.
        go.tag = "Player";
        Collider c;
        if (shape == PrimitiveShape.Sphere)
        {
            var s = go.AddComponent<SphereCollider>();
            // The size is a diameter, so the radius is half of it; collider and renderer take the
            // same size and what is seen is what can be hit.
            s.radius = size.X * 0.5f;
            c = s;
        }
        else
        {
            var b = go.AddComponent<BoxCollider>();
            b.size = size;
            c = b;
        }
        c.moving = true;
        var part = go.AddComponent<BodyPart>();
        part.zone = zone;
        part.damageMultiplier = BodyPose.Multiplier(zone);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
        return part;
    }

    private static TPSWeaponData ThirdPersonWeapon(Transform hands, WeaponStats w)
    {
        var model = Child(hands, "TPS " + w.name, Vector3.Zero, hands.gameObject.layer);
        float length = w.ModelLength;
        var r = model.AddComponent<MeshRenderer>();
        r.size = new Vector3(0.06f, 0.08f, length);
        // Shifts the box forward by half its length, so its back end sits at the hands: a length
        // of 0.8 spans 0 to 0.8.
        r.offset = new Vector3(0f, 0f, length * 0.5f);
        r.color = new Color(0.22f, 0.18f, 0.14f);
        var animator = model.AddComponent<Animator>();
        animator.runtimeAnimatorController = BodyAnimator.WeaponModel;
        var barrel = Child(model.transform, "Barrel", w.Muzzle, model.layer);
        var flash = MuzzleFlash(barrel.transform);
        // animVar is the same pose bool that BodyAnimator declares for this weapon, which ties the
        // model to the arms states that require it.
        return new TPSWeaponData
        {
            weaponID = w.weaponID,
            rootObject = model,
            animator = animator,
            animVar = w.PoseParameter,
            muzzleFlash = flash,
            barrel = barrel.transform,
            seFire = SoundBank.Effect(w.fireSound),
            seReload = SoundBank.Effect(SoundKind.Reload),
        };
    }

    private static GameObject MuzzleFlash(Transform barrel)
    {
        // Takes the barrel's layer, so a first-person flash is hidden through the scope together
        // with its weapon. It starts inactive and shows only once switched on.
        var flash = Child(barrel, "MuzzleFlash", Vector3.Zero, barrel.gameObject.layer);
        var r = flash.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Sphere;
        r.size = new Vector3(0.09f);
        r.color = new Color(1f, 0.8f, 0.3f);
        r.unlit = true;
        r.castShadows = false;
        flash.SetActive(false);
        return flash;
    }

    private static AnimatedWeapon FirstPersonWeapon(Transform fpsRoot, WeaponStats w)
    {
        var go = Child(fpsRoot, w.name, new Vector3(0.18f, -0.2f, 0.35f), SoldierLayers.FirstPerson);
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = WeaponAnimators.For(w);
        var model = Child(go.transform, "Model", Vector3.Zero, SoldierLayers.FirstPerson);
        float length = w.ModelLength * 0.8f;
        var r = model.AddComponent<MeshRenderer>();
        r.size = new Vector3(0.05f, 0.07f, length);
        r.offset = new Vector3(0f, 0f, length * 0.5f);
        r.color = new Color(0.25f, 0.2f, 0.15f);
        r.castShadows = false;
        var barrel = Child(model.transform, "Barrel", new Vector3(0f, 0f, length), SoldierLayers.FirstPerson);
        var flash = MuzzleFlash(barrel.transform);
        model.SetActive(false);
        var audio = go.AddComponent<CustomAudioSource>();
        AnimatedWeapon weapon = w.kind switch
        {
            WeaponKind.AutoRifle => go.AddComponent<AutoRifle>(),
            WeaponKind.Pistol => go.AddComponent<Pistol>(),
            WeaponKind.Shotgun => go.AddComponent<Shotgun>(),
            _ => go.AddComponent<Carbine>(),
        };
        weapon.weaponObjectsRoot = model; weapon.animator = animator; weapon.magazineCapacity = w.magazineCapacity;
        weapon.muzzleFlash = flash; weapon.barrel = barrel.transform; weapon.ignoredLayers = SoldierLayers.WeaponIgnored;
        weapon.audioSource = audio; weapon.seFire = SoundBank.Effect(w.fireSound); weapon.seReload = SoundBank.Effect(SoundKind.Reload);
        weapon.rateOfFire = w.rateOfFire;
        switch (weapon)
        {
            case AutoRifle a: a.projectileName = w.projectileName; a.seMagazine = SoundBank.Effect(SoundKind.MagazineOut); break;
            case Pistol p: p.projectileName = w.projectileName; p.seMagazine = SoundBank.Effect(SoundKind.MagazineOut); break;
            case Shotgun g: g.sePullup = SoundBank.Effect(SoundKind.BoltPull); break;
            case Carbine c: c.projectileName = w.projectileName; c.sePullup = SoundBank.Effect(SoundKind.BoltPull); break;
        }
        weapon.weaponID = w.weaponID;
        weapon.maxAmmo = w.maxAmmo;
        weapon.bulletDeviation = w.bulletDeviation;
        weapon.isAuto = w.kind == WeaponKind.AutoRifle;
        weapon.isScope = w.isScope;
        weapon.isLongReload = w.isLongReload;
        weapon.crosshairName = w.crosshairName;
        return weapon;
    }

    private static GameObject ScopeOverlay(Transform root)
    {
        var go = Child(root, "ScopeOverlay", Vector3.Zero, 0);
        var canvas = go.AddComponent<Canvas>();
        // Under the HUD, whose readouts stay legible; the HUD's crosshair makes way for the reticle.
        canvas.sortingOrder = -10;
        go.AddComponent<ScopePicture>();
        var picture = Child(go.transform, "Scope", Vector3.Zero, 0);
        picture.AddComponent<UIRect>().Stretch();
        var image = picture.AddComponent<Image>();
        image.sprite = "scope";
        image.color = new Color(0f, 0f, 0f, 0.85f);
        image.raycastTarget = false;
        go.SetActive(false);
        return go;
    }

    // ---- what a soldier leaves behind ----

    public static void BuildRagdoll(GameObject root, int team)
    {
        root.name = RagdollName;
        // On this layer movement capsules, aim rays and projectiles pass the ragdoll, because each
        // of their masks leaves it out.
        root.layer = SoldierLayers.IgnoreRaycast;
        root.AddComponent<PlayerRagdoll>();
        var uniform = Uniform(team);
        // The parts stack up to roughly a standing soldier: legs from 0.01 to 0.89, torso from 0.9
        // to 1.5, head from 1.48 to 1.76.
        Part(root.transform, new Vector3(0f, 1.62f, 0f), PrimitiveShape.Sphere, new Vector3(0.28f), new Color(0.85f, 0.68f, 0.55f));
        Part(root.transform, new Vector3(0f, 1.2f, 0f), PrimitiveShape.Cube, new Vector3(0.44f, 0.6f, 0.26f), uniform);
        Part(root.transform, new Vector3(-0.11f, 0.45f, 0f), PrimitiveShape.Cube, new Vector3(0.18f, 0.88f, 0.2f), Darker(uniform));
        Part(root.transform, new Vector3(0.11f, 0.45f, 0f), PrimitiveShape.Cube, new Vector3(0.18f, 0.88f, 0.2f), Darker(uniform));
    }

    private static void Part(Transform parent, Vector3 at, PrimitiveShape shape, Vector3 size, Color color)
    {
        var go = Child(parent, "Part", at, SoldierLayers.IgnoreRaycast);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.color = color;
    }

    public static void BuildProjectile(GameObject root, WeaponStats w, int team)
    {
        root.name = w.projectileName;
        root.layer = SoldierLayers.IgnoreRaycast;
        // With one pellet or none the root is itself the bullet. Otherwise it only carries the
        // pellets and has no Projectile, so AutoDestroy removes it after 4 seconds.
        if (w.pellets <= 1)
        {
            Bullet(root, w, team);
            return;
        }
        // The pellet pattern: one ring around the centre line, each pellet its own hit test; the shot ID is shared.
        root.AddComponent<AutoDestroy>().lifeTime = 4f;
        for (int i = 0; i < w.pellets; i++)
        {
            var pellet = Child(root.transform, "Pellet", Vector3.Zero, SoldierLayers.IgnoreRaycast);
            // With 8 pellets, pellet 0 flies along the centre line and pellets 1 to 7 take 45, 90
            // and so on to 315 degrees. The float factor comes first, so the division does not
            // truncate.
            float around = 360f * i / w.pellets;
            float spread = i == 0 ? 0f : w.pelletSpread;
            // The tilt off the centre line is applied first and then rolled around it. In the
            // reverse order the roll would not change the direction of flight, and all tilted
            // pellets would take one path.
            pellet.transform.localRotation = Rotation.Euler(0f, 0f, around) * Rotation.Euler(spread, 0f, 0f);
            Bullet(pellet, w, team);
        }
    }

    private static void Bullet(GameObject go, WeaponStats w, int team)
    {
        var p = go.AddComponent<Projectile>();
        p.team = team;
        // Each pellet carries the full damage of the table, so a shot's total grows with the
        // number of pellets that hit.
        p.damage = w.damage;
        p.speed = w.projectileSpeed;
        p.ignoredLayers = SoldierLayers.ProjectileIgnored;
        p.impactEffectIgnoreTags = new List<string> { "Player" };
        p.impactEffect = go.world.Content.LoadTemplate(ImpactEffectPath);
        var r = go.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Capsule;
        r.size = new Vector3(0.02f, 0.02f, 0.5f);
        r.color = new Color(1f, 0.9f, 0.5f);
        r.unlit = true;
        r.castShadows = false;
    }

    private static void Effect(GameObject go, Color color, float size)
    {
        // Has no collider and sits on the layer that shots and capsules pass, so an effect never
        // gets in the way.
        go.layer = SoldierLayers.IgnoreRaycast;
        var r = go.AddComponent<MeshRenderer>();
        r.shape = PrimitiveShape.Sphere;
        r.size = new Vector3(size);
        r.color = color;
        r.castShadows = false;
    }

    private static void Pickup(GameObject go, string tag, Color color)
    {
        go.tag = tag;
        go.layer = SoldierLayers.IgnoreRaycast;
        var box = go.AddComponent<BoxCollider>();
        // The trigger stands on the ground from 0 to 0.8 and is larger than the drawn box, so a
        // soldier need not touch the box itself.
        box.size = new Vector3(0.8f, 0.8f, 0.8f);
        box.center = new Vector3(0f, 0.4f, 0f);
        box.isTrigger = true;
        var r = go.AddComponent<MeshRenderer>();
        r.size = new Vector3(0.5f, 0.35f, 0.4f);
        r.offset = new Vector3(0f, 0.18f, 0f);
        r.color = color;
    }
}
