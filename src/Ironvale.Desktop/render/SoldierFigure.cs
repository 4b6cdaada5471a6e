using System.Numerics;
using Brennic.Ironvale;
using Ironvale.Platform.Animation;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>
/// Builds a soldier as an articulated low-poly figure (helmet, head, torso with belt and pack, two-bone
/// arms and legs, boots, the weapon in its hands) from a <see cref="FigurePose"/>, and reads that pose
/// from the body animator's parameters, states and look-at. Also the first-person weapon with the
/// soldier's forearms. Works on matrices only, so it is tested without a window.
/// </summary>
public static class SoldierFigure
{
    public static readonly Color Skin = new(0.84f, 0.66f, 0.52f);
    public static readonly Color Leather = new(0.3f, 0.21f, 0.12f);
    public static readonly Color Canvas = new(0.38f, 0.36f, 0.26f);
    public static readonly Color Boot = new(0.12f, 0.09f, 0.07f);
    public static readonly Color Wood = new(0.42f, 0.26f, 0.13f);
    public static readonly Color Metal = new(0.16f, 0.16f, 0.18f);
    public static readonly Color FlashColor = new(1f, 0.82f, 0.35f);

    private const float Thigh = 0.45f, Shin = 0.43f, UpperArm = 0.3f, Forearm = 0.29f, Ankle = 0.09f;

    // ---- reading the animator ----

    /// <summary>The pose of a third-person body this frame.</summary>
    public static FigurePose ReadPose(TPSController tps, Color uniform)
    {
        var pose = new FigurePose { Uniform = uniform, Reload = -1f, LoadCycle = -1f };
        var a = tps.animator;
        if (a == null) return pose;
        pose.Move = new Vector2(a.GetFloat("Horizontal"), a.GetFloat("Vertical"));
        if (!float.IsFinite(pose.Move.X) || !float.IsFinite(pose.Move.Y)) pose.Move = Vector2.Zero;
        if (pose.Move.LengthSquared() > 1f) pose.Move = Vector2.Normalize(pose.Move);
        pose.Stance = a.GetBool("Prone") ? FigureStance.Prone : a.GetBool("Crouch") ? FigureStance.Crouching : FigureStance.Standing;
        if (a.layerCount > 0)
        {
            var legs = a.GetCurrentAnimatorStateInfo(0);
            pose.Phase = legs.normalizedTime;
            // The stance follows the state once it is reached, so a transition never shows a half-step.
            if (legs.IsName("Prone") || legs.IsName("Crawl")) pose.Stance = FigureStance.Prone;
            else if (legs.IsName("Crouch") || legs.IsName("CrouchWalk")) pose.Stance = FigureStance.Crouching;
            else if (legs.IsName("Idle") || legs.IsName("Walk")) pose.Stance = FigureStance.Standing;
        }
        var weapon = tps.currentWeaponData;
        pose.Weapon = weapon != null ? WeaponTable.Get(weapon.weaponID) : null;
        if (a.layerCount > 1 && pose.Weapon != null) ReadUpperBody(a.GetCurrentAnimatorStateInfo(1), ref pose);
        if (a.lookAtWeight > 0f)
        {
            var body = tps.transform;
            var eye = body.position + body.up * 1.55f;
            var local = Vector3.Transform(a.lookAtPosition - eye, Quaternion.Inverse(body.rotation));
            if (local.LengthSquared() > 1e-4f)
            {
                local = Vector3.Normalize(local);
                pose.LookYaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * Rotation.Rad2Deg, -80f, 80f) * a.lookAtWeight;
                pose.LookPitch = Math.Clamp(-MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Rotation.Rad2Deg, -70f, 70f) * a.lookAtWeight;
                pose.BodyWeight = a.lookAtBodyWeight;
            }
        }
        return pose;
    }

    private static void ReadUpperBody(AnimatorStateInfo arms, ref FigurePose pose)
    {
        float t = arms.normalizedTime, seconds = Frac(t) * arms.length;
        if (arms.IsName("Fire"))
        {
            pose.Kick = 1f - Math.Clamp(t, 0f, 1f);
            pose.Flash = t * arms.length < 0.05f;
        }
        else if (arms.IsName("AutoFire"))
        {
            pose.Kick = 1f - Frac(t);
            pose.Flash = seconds < 0.04f;
        }
        else if (arms.IsName("Reload")) pose.Reload = Math.Clamp(t, 0f, 1f);
        else if (arms.IsName("LongReload")) pose.LoadCycle = Frac(t);
    }

    private static float Frac(float x) => x - MathF.Floor(x);

    // ---- the third-person figure ----

    /// <summary>The figure's parts in the game frame, placed by <paramref name="bodyWorld"/> (feet at its origin, facing +z).</summary>
    public static void Build(in FigurePose pose, Matrix4x4 bodyWorld, List<FigurePart> parts)
    {
        var pants = Shade(pose.Uniform, 0.78f);
        var helmet = Color.Lerp(Shade(pose.Uniform, 0.7f), new Color(0.27f, 0.29f, 0.22f), 0.55f);
        float speed = Math.Clamp(pose.Move.Length(), 0f, 1f);
        bool running = speed > 0.65f && pose.Stance == FigureStance.Standing;
        float cycle = 2f * MathF.PI * pose.Phase;
        var dir = speed > 0.05f ? Vector3.Normalize(new Vector3(pose.Move.X, 0f, pose.Move.Y)) : Vector3.Zero;

        // Prone and fallen figures are built upright and then laid down on their front.
        Matrix4x4 root = bodyWorld;
        float pelvisY = 0.92f, lean = running ? 10f : 3f, pitch = pose.LookPitch, yaw = pose.LookYaw;
        if (pose.Stance == FigureStance.Crouching) { pelvisY = 0.6f; lean = 16f; }
        if (pose.Stance == FigureStance.Prone)
        {
            root = Matrix4x4.CreateTranslation(0f, -pelvisY, 0f) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(90f, 0f, 0f))
                   * Matrix4x4.CreateTranslation(0f, 0.15f, -0.35f) * bodyWorld;
            // Lying down, "forwards" is along the body: aim and look up by a right angle.
            pitch = Math.Clamp(pitch, -30f, 30f) - 90f;
            yaw *= 0.3f;
            lean = 0f;
        }
        float bob = pose.Stance == FigureStance.Standing ? (running ? 0.05f : 0.03f) * speed * MathF.Abs(MathF.Cos(cycle)) : 0f;
        var pelvis = new Vector3(0f, pelvisY - bob, 0f);
        float bodyFollow = pose.Stance == FigureStance.Prone ? 0.15f : 0.4f * pose.BodyWeight;
        var torsoRot = Rotation.Euler(lean + pitch * bodyFollow, yaw * 0.6f, 0f);
        if (pose.Stance == FigureStance.Prone) torsoRot = Rotation.Euler(0f, 0f, 0f);
        var headRot = pose.Stance == FigureStance.Prone ? Rotation.Euler(-65f, yaw, 0f) : Rotation.Euler(pitch * 0.7f, yaw, 0f);
        if (pose.Stance == FigureStance.Fallen) headRot = Rotation.Euler(-20f, 25f, 0f);

        Vector3 T(Vector3 v) => pelvis + Vector3.Transform(v, torsoRot);
        // Torso, belt, pouches and pack.
        parts.Add(Box(T(new Vector3(0f, 0.28f, 0f)), torsoRot, new Vector3(0.4f, 0.5f, 0.23f), pose.Uniform, root));
        parts.Add(Box(T(new Vector3(0f, 0.03f, 0f)), torsoRot, new Vector3(0.42f, 0.08f, 0.25f), Leather, root));
        parts.Add(Box(T(new Vector3(-0.11f, 0.06f, 0.13f)), torsoRot, new Vector3(0.09f, 0.08f, 0.05f), Leather, root));
        parts.Add(Box(T(new Vector3(0.11f, 0.06f, 0.13f)), torsoRot, new Vector3(0.09f, 0.08f, 0.05f), Leather, root));
        parts.Add(Box(T(new Vector3(0f, 0.32f, -0.15f)), torsoRot, new Vector3(0.29f, 0.3f, 0.09f), Canvas, root));
        parts.Add(Box(T(new Vector3(0f, 0.47f, 0f)), torsoRot, new Vector3(0.44f, 0.07f, 0.24f), pose.Uniform, root));
        // Head with the helmet's dome and brim.
        var neck = T(new Vector3(0f, 0.54f, 0f));
        Vector3 H(Vector3 v) => neck + Vector3.Transform(v, headRot);
        parts.Add(Box(neck + new Vector3(0f, 0.02f, 0f), torsoRot, new Vector3(0.1f, 0.08f, 0.1f), Skin, root));
        parts.Add(Sphere(H(new Vector3(0f, 0.12f, 0.01f)), headRot, new Vector3(0.21f, 0.25f, 0.23f), Skin, root));
        parts.Add(Sphere(H(new Vector3(0f, 0.185f, -0.005f)), headRot, new Vector3(0.29f, 0.2f, 0.31f), helmet, root));
        parts.Add(Cylinder(H(new Vector3(0f, 0.16f, 0f)), headRot, new Vector3(0.35f, 0.025f, 0.37f), helmet, root));

        // Legs: ankles on a step cycle (or kneeling), knees by two-bone reach.
        var hipL = pelvis + new Vector3(-0.1f, -0.02f, 0f);
        var hipR = pelvis + new Vector3(0.1f, -0.02f, 0f);
        Vector3 footL, footR, kneePoleL = Vector3.UnitZ, kneePoleR = Vector3.UnitZ;
        switch (pose.Stance)
        {
            case FigureStance.Crouching:
            {
                float step = 0.12f * speed * MathF.Sin(cycle);
                footL = new Vector3(-0.13f, Ankle, 0.3f) + dir * step;
                footR = new Vector3(0.12f, 0.13f, -0.36f) - dir * step;
                kneePoleR = new Vector3(0f, -1f, 1f);
                break;
            }
            case FigureStance.Prone:
            case FigureStance.Fallen:
            {
                // Legs stretched out; crawling draws one knee up after the other.
                float crawl = pose.Stance == FigureStance.Prone ? 0.22f * speed : 0f;
                footL = hipL + new Vector3(-0.07f, -0.85f + crawl * MathF.Max(0f, MathF.Sin(cycle)), 0f);
                footR = hipR + new Vector3(0.07f, -0.85f + crawl * MathF.Max(0f, -MathF.Sin(cycle)), 0f);
                kneePoleL = new Vector3(-1f, 0f, 0.2f);
                kneePoleR = new Vector3(1f, 0f, 0.2f);
                break;
            }
            default:
            {
                float stride = (running ? 0.42f : 0.3f) * speed;
                footL = new Vector3(-0.11f, Ankle + 0.14f * speed * MathF.Max(0f, MathF.Cos(cycle)), 0f) + dir * (stride * MathF.Sin(cycle));
                footR = new Vector3(0.11f, Ankle + 0.14f * speed * MathF.Max(0f, -MathF.Cos(cycle)), 0f) - dir * (stride * MathF.Sin(cycle));
                break;
            }
        }
        // Lying on the front, the feet turn out flat instead of digging their toes into the ground.
        bool flat = pose.Stance == FigureStance.Prone;
        Leg(hipL, footL, kneePoleL, flat ? -Vector3.UnitX : Vector3.UnitZ, pants, root, parts);
        Leg(hipR, footR, kneePoleR, flat ? Vector3.UnitX : Vector3.UnitZ, pants, root, parts);

        // Arms and weapon.
        var shoulderL = T(new Vector3(-0.25f, 0.45f, 0f));
        var shoulderR = T(new Vector3(0.25f, 0.45f, 0f));
        var armPoleR = Vector3.Transform(new Vector3(0.7f, -1f, -0.3f), torsoRot);
        var armPoleL = Vector3.Transform(new Vector3(-0.6f, -1f, -0.2f), torsoRot);
        if (pose.Stance == FigureStance.Prone)
        {
            // Lying on the front the elbows rest out to the sides, up off the ground.
            armPoleR = new Vector3(0.8f, 0f, -1f);
            armPoleL = new Vector3(-0.8f, 0f, -1f);
        }
        Vector3 handL, handR;
        if (pose.Weapon == null || pose.Stance == FigureStance.Fallen)
        {
            float swing = 0.22f * speed * MathF.Sin(cycle);
            bool limp = pose.Stance == FigureStance.Fallen;
            handL = shoulderL + Vector3.Transform(new Vector3(limp ? -0.35f : -0.05f, limp ? -0.4f : -0.56f, 0f), torsoRot) - dir * swing;
            handR = shoulderR + Vector3.Transform(new Vector3(limp ? 0.35f : 0.05f, limp ? -0.4f : -0.56f, 0f), torsoRot) + dir * swing;
            armPoleL = armPoleR = Vector3.Transform(new Vector3(0f, 0f, -1f), torsoRot);
        }
        else
        {
            var w = pose.Weapon;
            float s = pose.Reload >= 0f ? MathF.Sin(MathF.PI * pose.Reload) : 0f;
            var aim = Rotation.Euler(pitch - 7f * pose.Kick, yaw, 0f);
            var held = aim * Rotation.Euler(22f * s, 0f, -28f * s);
            Vector3 origin;
            if (w.kind == WeaponKind.Pistol)
            {
                origin = T(new Vector3(0.06f, 0.4f, 0f)) + Vector3.Transform(new Vector3(0f, 0f, 0.44f - 0.05f * pose.Kick), aim);
                handR = origin;
                handL = origin + Vector3.Transform(new Vector3(-0.035f, -0.03f, -0.02f), held);
                armPoleL = Vector3.Transform(new Vector3(-0.4f, -1f, -0.3f), torsoRot);
            }
            else
            {
                origin = shoulderR + Vector3.Transform(new Vector3(-0.07f, -0.05f, 0.04f), torsoRot)
                         + Vector3.Transform(new Vector3(0f, 0f, -0.05f * pose.Kick), aim);
                float length = ModelLength(w);
                handR = origin + Vector3.Transform(new Vector3(0f, -0.07f, 0.22f), held);
                var grip = origin + Vector3.Transform(new Vector3(0f, -0.05f, Math.Clamp(0.55f * length, 0.36f, 0.56f)), held);
                if (pose.LoadCycle >= 0f)
                    grip = origin + Vector3.Transform(new Vector3(0.02f, -0.06f, 0.3f + 0.05f * MathF.Sin(2f * MathF.PI * pose.LoadCycle)), held);
                var pouch = T(new Vector3(-0.1f, 0.06f, 0.2f));
                handL = Vector3.Lerp(grip, pouch, s);
            }
            Weapon(w, origin, held, pose.Flash, root, parts);
        }
        Arm(shoulderL, handL, armPoleL, pose.Uniform, root, parts);
        Arm(shoulderR, handR, armPoleR, pose.Uniform, root, parts);
    }

    private static void Leg(Vector3 hip, Vector3 ankle, Vector3 pole, Vector3 toes, Color pants, Matrix4x4 root, List<FigurePart> parts)
    {
        var (knee, end) = TwoBone(hip, ankle, Thigh, Shin, pole);
        parts.Add(Segment(MeshKind.Cube, hip, knee, 0.17f, 0.19f, Vector3.UnitZ, pants, root));
        parts.Add(Segment(MeshKind.Cube, knee, Vector3.Lerp(knee, end, 0.55f), 0.13f, 0.15f, Vector3.UnitZ, pants, root));
        // Canvas gaiters over the lower shin.
        parts.Add(Segment(MeshKind.Cube, Vector3.Lerp(knee, end, 0.5f), end, 0.135f, 0.15f, Vector3.UnitZ, Canvas, root));
        var along = Vector3.Normalize(end - knee);
        var toe = Vector3.Normalize(toes - Vector3.Dot(toes, along) * along + new Vector3(0f, 0f, 1e-3f));
        var bootCentre = end - along * 0.04f + toe * 0.05f;
        parts.Add(Segment(MeshKind.Cube, bootCentre - toe * 0.13f, bootCentre + toe * 0.14f, 0.12f, 0.09f, -along, Boot, root));
    }

    private static void Arm(Vector3 shoulder, Vector3 hand, Vector3 pole, Color sleeve, Matrix4x4 root, List<FigurePart> parts)
    {
        var (elbow, end) = TwoBone(shoulder, hand, UpperArm, Forearm, pole);
        parts.Add(Sphere(shoulder, Quaternion.Identity, new Vector3(0.13f), sleeve, root));
        parts.Add(Segment(MeshKind.Cube, shoulder, elbow, 0.11f, 0.12f, Vector3.UnitZ, sleeve, root));
        parts.Add(Segment(MeshKind.Cube, elbow, end, 0.1f, 0.1f, Vector3.UnitZ, sleeve, root));
        parts.Add(Sphere(end, Quaternion.Identity, new Vector3(0.085f), Skin, root));
    }

    /// <summary>A weapon model with its rear (butt or grip) at <paramref name="origin"/>, pointing along <paramref name="turn"/>'s z.</summary>
    private static void Weapon(WeaponStats w, Vector3 origin, Quaternion turn, bool flash, Matrix4x4 root, List<FigurePart> parts)
    {
        Vector3 W(float x, float y, float z) => origin + Vector3.Transform(new Vector3(x, y, z), turn);
        Vector3 muzzle;
        if (w.kind == WeaponKind.Pistol)
        {
            parts.Add(Box(W(0f, 0.045f, 0.05f), turn, new Vector3(0.032f, 0.045f, 0.18f), Metal, root));
            parts.Add(Box(W(0f, -0.01f, -0.015f), turn * Rotation.Euler(15f, 0f, 0f), new Vector3(0.028f, 0.1f, 0.045f), Wood, root));
            muzzle = W(0f, 0.045f, 0.14f);
        }
        else
        {
            float length = ModelLength(w);
            parts.Add(Box(W(0f, -0.015f, 0.13f), turn, new Vector3(0.045f, 0.09f, 0.26f), Wood, root));
            parts.Add(Box(W(0f, 0.012f, 0.33f), turn, new Vector3(0.05f, 0.065f, 0.16f), Metal, root));
            float foreLength = (length - 0.41f) * 0.7f;
            parts.Add(Box(W(0f, -0.002f, 0.41f + foreLength * 0.5f), turn, new Vector3(0.046f, 0.052f, foreLength), Wood, root));
            parts.Add(Segment(MeshKind.Cylinder, W(0f, 0.016f, 0.38f), W(0f, 0.016f, length), 0.024f, 0.024f, Vector3.Transform(Vector3.UnitY, turn), Metal, root));
            if (w.kind == WeaponKind.AutoRifle)
            {
                bool drum = w.magazineCapacity >= 60;
                parts.Add(drum
                    ? Cylinder(W(0f, 0.07f, 0.33f), turn, new Vector3(0.13f, 0.04f, 0.13f), Metal, root)
                    : Box(W(0f, -0.1f, 0.36f), turn * Rotation.Euler(-10f, 0f, 0f), new Vector3(0.03f, 0.15f, 0.05f), Metal, root));
                if (drum)
                {
                    // Bipod legs folded under the barrel.
                    parts.Add(Segment(MeshKind.Cube, W(0f, 0f, length - 0.1f), W(-0.03f, -0.02f, length - 0.35f), 0.012f, 0.012f, Vector3.Transform(Vector3.UnitY, turn), Metal, root));
                    parts.Add(Segment(MeshKind.Cube, W(0f, 0f, length - 0.1f), W(0.03f, -0.02f, length - 0.35f), 0.012f, 0.012f, Vector3.Transform(Vector3.UnitY, turn), Metal, root));
                }
            }
            if (w.isScope)
                parts.Add(Segment(MeshKind.Cylinder, W(0f, 0.075f, 0.26f), W(0f, 0.075f, 0.52f), 0.045f, 0.045f, Vector3.Transform(Vector3.UnitY, turn), Metal, root));
            if (w.kind == WeaponKind.Shotgun)
                parts.Add(Box(W(0f, -0.03f, 0.56f), turn, new Vector3(0.055f, 0.05f, 0.16f), Wood, root));
            muzzle = W(0f, 0.016f, length);
        }
        if (flash) Flash(muzzle, Vector3.Transform(Vector3.UnitZ, turn), 1f, root, parts);
    }

    private static void Flash(Vector3 muzzle, Vector3 forward, float scale, Matrix4x4 root, List<FigurePart> parts)
    {
        var up = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        parts.Add(new FigurePart(MeshKind.Sphere, Matrix4x4.CreateScale(0.12f * scale) * Matrix4x4.CreateTranslation(muzzle + forward * 0.05f * scale) * root, FlashColor, true));
        parts.Add(Segment(MeshKind.Cone, muzzle + forward * 0.3f * scale, muzzle, 0.14f * scale, 0.14f * scale, up, new Color(1f, 0.93f, 0.6f), root, unlit: true));
    }

    /// <summary>How long a weapon's model is, butt to muzzle.</summary>
    public static float ModelLength(WeaponStats w) => w.kind switch
    {
        WeaponKind.Pistol => 0.2f,
        WeaponKind.Shotgun => 0.95f,
        _ => w.isScope ? 1.1f : w.magazineCapacity >= 60 ? 1.05f : w.rateOfFire > 10 ? 0.7f : 0.92f,
    };

    // ---- the first-person weapon ----

    /// <summary>
    /// The first-person weapon at <paramref name="modelWorld"/> (the weapon model's node under the camera),
    /// moved by its animator's state: raised while drawn, lowered while holstered, kicked by shots, tilted
    /// while reloading; the soldier's forearms hold it.
    /// </summary>
    public static void BuildViewModel(WeaponStats w, Animator? animator, float time, Color sleeve, Matrix4x4 modelWorld, List<FigurePart> parts)
    {
        float kick = 0f, lower = 0f, tilt = 0f, roll = 0f, reload = 0f;
        bool flash = false;
        if (animator != null && animator.layerCount > 0)
        {
            var s = animator.GetCurrentAnimatorStateInfo(0);
            float t = s.normalizedTime;
            if (s.IsName("Draw")) { float k = 1f - Math.Clamp(t, 0f, 1f); lower = k * k; }
            else if (s.IsName("Holster")) { float k = Math.Clamp(t, 0f, 1f); lower = k * k; }
            else if (s.IsName("Stowed")) return;
            else if (s.IsName("Fire")) { kick = 1f - Math.Clamp(t * s.length / 0.12f, 0f, 1f); flash = t * s.length < 0.05f; }
            else if (s.IsName("AutoFire")) { kick = 1f - Frac(t); flash = Frac(t) * s.length < 0.04f; }
            else if (s.IsName("Reload")) reload = MathF.Sin(MathF.PI * Math.Clamp(t, 0f, 1f));
            else if (s.IsName("ReloadStart")) reload = Math.Clamp(t, 0f, 1f) * 0.6f;
            else if (s.IsName("ReloadLoop")) reload = 0.6f;
            else if (s.IsName("ReloadEnd")) reload = (1f - Math.Clamp(t, 0f, 1f)) * 0.6f;
        }
        tilt = 35f * lower + 18f * reload - 5f * kick;
        roll = -30f * reload;
        var sway = new Vector3(0.004f * MathF.Sin(time * 1.1f), 0.004f * MathF.Sin(time * 1.7f), 0f);
        var turn = Rotation.Euler(tilt, 0f, roll);
        // The model node sits at the weapon's rear: pull the butt in towards the cheek.
        var origin = sway + new Vector3(0.02f, -0.3f * lower - 0.07f * reload - 0.02f, -0.06f - 0.05f * kick);
        float length = ModelLength(w);
        if (w.kind == WeaponKind.Pistol) origin += new Vector3(-0.05f, 0.02f, 0.2f);
        Weapon(w, origin, turn, flash, modelWorld, parts);
        // Forearms from below the view up to the hands on the weapon.
        var handR = origin + Vector3.Transform(w.kind == WeaponKind.Pistol ? new Vector3(0f, -0.04f, 0f) : new Vector3(0f, -0.07f, 0.22f), turn);
        var handL = w.kind == WeaponKind.Pistol
            ? handR + new Vector3(-0.04f, -0.02f, -0.01f)
            : origin + Vector3.Transform(new Vector3(0f, -0.05f, Math.Clamp(0.55f * length, 0.36f, 0.56f) - 0.1f * reload), turn);
        if (reload > 0.3f) handL = Vector3.Lerp(handL, origin + new Vector3(-0.1f, -0.3f, 0.1f), (reload - 0.3f) / 0.7f);
        var elbowR = new Vector3(0.1f, -0.3f, -0.1f);
        var elbowL = new Vector3(-0.26f, -0.36f, 0.3f);
        parts.Add(Segment(MeshKind.Cube, elbowR, handR, 0.07f, 0.075f, Vector3.UnitY, sleeve, modelWorld));
        parts.Add(Segment(MeshKind.Cube, elbowL, handL, 0.07f, 0.075f, Vector3.UnitY, sleeve, modelWorld));
        // Cuffs where the sleeves end at the wrists.
        parts.Add(Segment(MeshKind.Cube, Vector3.Lerp(elbowL, handL, 0.8f), Vector3.Lerp(elbowL, handL, 0.86f), 0.078f, 0.083f, Vector3.UnitY, Shade(sleeve, 0.7f), modelWorld));
        parts.Add(Sphere(handR, turn, new Vector3(0.075f, 0.085f, 0.09f), Skin, modelWorld));
        parts.Add(Sphere(handL, turn, new Vector3(0.075f, 0.085f, 0.09f), Skin, modelWorld));
    }

    // ---- geometry ----

    /// <summary>
    /// The middle joint of a two-bone limb reaching from <paramref name="root"/> towards <paramref name="target"/>,
    /// bending towards <paramref name="pole"/>, and the end it reaches (the target, or as near as the limb allows).
    /// </summary>
    public static (Vector3 Middle, Vector3 End) TwoBone(Vector3 root, Vector3 target, float upper, float lower, Vector3 pole)
    {
        var to = target - root;
        float d = to.Length();
        var dir = d > 1e-5f ? to / d : -Vector3.UnitY;
        d = Math.Clamp(d, MathF.Abs(upper - lower) + 1e-3f, (upper + lower) * 0.999f);
        float a = (upper * upper - lower * lower + d * d) / (2f * d);
        float h = MathF.Sqrt(MathF.Max(0f, upper * upper - a * a));
        var side = pole - Vector3.Dot(pole, dir) * dir;
        side = side.LengthSquared() > 1e-8f ? Vector3.Normalize(side) : Perpendicular(dir);
        return (root + dir * a + side * h, root + dir * d);
    }

    private static Vector3 Perpendicular(Vector3 v)
        => Vector3.Normalize(Vector3.Cross(v, MathF.Abs(v.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));

    /// <summary>A unit mesh stretched from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> by <paramref name="depth"/> across.</summary>
    public static FigurePart Segment(MeshKind mesh, Vector3 a, Vector3 b, float width, float depth, Vector3 facing, Color color, Matrix4x4 root, bool unlit = false)
    {
        var along = b - a;
        float length = along.Length();
        var y = length > 1e-6f ? along / length : Vector3.UnitY;
        var z = facing - Vector3.Dot(facing, y) * y;
        z = z.LengthSquared() > 1e-8f ? Vector3.Normalize(z) : Perpendicular(y);
        var x = Vector3.Cross(y, z);
        var centre = mesh is MeshKind.Cylinder or MeshKind.Cone ? a : (a + b) * 0.5f;
        var m = new Matrix4x4(
            x.X * width, x.Y * width, x.Z * width, 0f,
            y.X * length, y.Y * length, y.Z * length, 0f,
            z.X * depth, z.Y * depth, z.Z * depth, 0f,
            centre.X, centre.Y, centre.Z, 1f);
        return new FigurePart(mesh, m * root, color, unlit);
    }

    private static FigurePart Box(Vector3 centre, Quaternion turn, Vector3 size, Color color, Matrix4x4 root)
        => new(MeshKind.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre) * root, color);

    private static FigurePart Sphere(Vector3 centre, Quaternion turn, Vector3 size, Color color, Matrix4x4 root)
        => new(MeshKind.Sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre) * root, color);

    // The unit cylinder stands on y = 0: centre it first.
    private static FigurePart Cylinder(Vector3 centre, Quaternion turn, Vector3 size, Color color, Matrix4x4 root)
        => new(MeshKind.Cylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre) * root, color);

    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
