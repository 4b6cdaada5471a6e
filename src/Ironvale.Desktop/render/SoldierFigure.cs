/*
 * Turns poses into lists of coloured unit meshes under game-frame matrices. For a third-person
 * body, ReadPose samples the animator into a FigurePose and Build asks BodyFrame for the joints,
 * then hangs boxes, spheres and segments on them. BuildViewModel takes the other route: it reads
 * the weapon's own animator and places the gun and forearms directly under the model node. Both
 * share the weapon model and the geometry helpers at the end, and both append to the caller's list
 * without clearing it. Matrices are row-vector, so products apply from left to right.
 */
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

    // ---- reading the animator ----

    /// <summary>The pose of a third-person body this frame.</summary>
    public static FigurePose ReadPose(TPSController tps, Color uniform)
    {
        // Negative values mean that no reload runs; a default 0 would pose the arms at the start
        // of one.
        var pose = new FigurePose { Uniform = uniform, Reload = -1f, LoadCycle = -1f };
        var a = tps.animator;
        // Without an animator the body stands still, unarmed and looking ahead.
        if (a == null) return pose;
        pose.Move = new Vector2(a.GetFloat("Horizontal"), a.GetFloat("Vertical"));
        // A NaN or infinity here would spread through the joints into the matrices, so the whole
        // movement is dropped.
        if (!float.IsFinite(pose.Move.X) || !float.IsFinite(pose.Move.Y)) pose.Move = Vector2.Zero;
        // Caps the speed at 1 on diagonals, (1, 1) becoming (0.707, 0.707), while shorter vectors
        // keep their length as a slower walk.
        if (pose.Move.LengthSquared() > 1f) pose.Move = Vector2.Normalize(pose.Move);
        var bodyPose = tps.GetComponent<BodyPose>();
        // The BodyPose component has priority; the stance is worked out from the animator when the
        // body carries none.
        pose.Blend = bodyPose != null ? bodyPose.Stance : BodyStance.Of(a);
        // Lying is tested first, so a body halfway through both blends counts as prone.
        pose.Stance = pose.Blend.Lie >= 0.5f ? FigureStance.Prone : pose.Blend.Crouch >= 0.5f ? FigureStance.Crouching : FigureStance.Standing;
        if (a.layerCount > 0) pose.Phase = a.GetCurrentAnimatorStateInfo(0).normalizedTime;
        var weapon = tps.currentWeaponData;
        pose.Weapon = weapon != null ? WeaponTable.Get(weapon.weaponID) : null;
        // Layer 1 drives the arms. It is read for an armed body alone, so empty hands show no
        // kick, flash or reload.
        if (a.layerCount > 1 && pose.Weapon != null) ReadUpperBody(a.GetCurrentAnimatorStateInfo(1), ref pose);
        (pose.LookYaw, pose.LookPitch, pose.BodyWeight) = BodyFrame.LookAngles(tps.transform, a.lookAtPosition, a.lookAtWeight, a.lookAtBodyWeight);
        return pose;
    }

    private static void ReadUpperBody(AnimatorStateInfo arms, ref FigurePose pose)
    {
        // normalizedTime counts clip lengths and may pass 1, so its fraction is the place within
        // the current loop: 2.25 in a 0.4 second clip is 0.1 seconds in.
        float t = arms.normalizedTime, seconds = Frac(t) * arms.length;
        if (arms.IsTag(BodyAnimator.FireTag))
        {
            pose.Kick = 1f - Math.Clamp(t, 0f, 1f);
            // Uses the time since the state began, not the looped time, so a single shot flashes
            // once even if the state lingers past its clip.
            pose.Flash = t * arms.length < 0.05f;
        }
        else if (arms.IsTag(BodyAnimator.AutoFireTag))
        {
            // Every loop of the automatic state is one shot, so kick and flash start again as the
            // fraction wraps to 0.
            pose.Kick = 1f - Frac(t);
            pose.Flash = seconds < 0.04f;
        }
        else if (arms.IsTag(BodyAnimator.ReloadTag)) pose.Reload = Math.Clamp(t, 0f, 1f);
        else if (arms.IsTag(BodyAnimator.LongReloadTag)) pose.LoadCycle = Frac(t);
    }

    /// <summary>
    /// Rounds down rather than towards zero, so negative input also lands in 0 to 1: -0.25 gives
    /// 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    // ---- the third-person figure ----

    /// <summary>The figure's parts in the game frame, placed by <paramref name="bodyWorld"/> (feet at its origin, facing +z).</summary>
    public static void Build(in FigurePose pose, Matrix4x4 bodyWorld, List<FigurePart> parts)
    {
        var pants = Shade(pose.Uniform, 0.78f);
        var helmet = Color.Lerp(Shade(pose.Uniform, 0.7f), new Color(0.27f, 0.29f, 0.22f), 0.55f);
        // The skeleton comes from the game's body frame, which also places the hit zones; prone figures are
        // built upright and then laid down on their front by its root. Fallen figures lie by their ragdoll's turn.
        bool fallen = pose.Stance == FigureStance.Fallen;
        var frame = BodyFrame.Of(pose.Blend, pose.Move, pose.Phase, pose.LookYaw, pose.LookPitch, pose.BodyWeight, fallen);
        // The figure's own root turn is applied first, in body space, and the body's place in the
        // world after it.
        Matrix4x4 root = frame.Root * bodyWorld;
        var torsoRot = frame.Torso;
        var headRot = frame.Head;

        // Maps a point given in torso axes to the body frame. The boxes below also take the
        // torso's turn, since moving a box alone would leave it upright on a leaning torso.
        Vector3 T(Vector3 v) => frame.OnTorso(v);
        // Torso, belt, pouches and pack.
        parts.Add(Box(T(new Vector3(0f, 0.28f, 0f)), torsoRot, new Vector3(0.4f, 0.5f, 0.23f), pose.Uniform, root));
        parts.Add(Box(T(new Vector3(0f, 0.03f, 0f)), torsoRot, new Vector3(0.42f, 0.08f, 0.25f), Leather, root));
        parts.Add(Box(T(new Vector3(-0.11f, 0.06f, 0.13f)), torsoRot, new Vector3(0.09f, 0.08f, 0.05f), Leather, root));
        parts.Add(Box(T(new Vector3(0.11f, 0.06f, 0.13f)), torsoRot, new Vector3(0.09f, 0.08f, 0.05f), Leather, root));
        parts.Add(Box(T(new Vector3(0f, 0.32f, -0.15f)), torsoRot, new Vector3(0.29f, 0.3f, 0.09f), Canvas, root));
        parts.Add(Box(T(new Vector3(0f, 0.47f, 0f)), torsoRot, new Vector3(0.44f, 0.07f, 0.24f), pose.Uniform, root));
        // Head with the helmet's dome and brim.
        var neck = frame.Neck;
        // Offsets turn about the neck, so head and helmet swing together when the soldier looks
        // around. The neck box takes the torso's turn instead and stays put.
        Vector3 H(Vector3 v) => neck + Vector3.Transform(v, headRot);
        parts.Add(Box(neck + new Vector3(0f, 0.02f, 0f), torsoRot, new Vector3(0.1f, 0.08f, 0.1f), Skin, root));
        parts.Add(Sphere(H(new Vector3(0f, 0.12f, 0.01f)), headRot, new Vector3(0.21f, 0.25f, 0.23f), Skin, root));
        parts.Add(Sphere(H(new Vector3(0f, 0.185f, -0.005f)), headRot, new Vector3(0.29f, 0.2f, 0.31f), helmet, root));
        parts.Add(Cylinder(H(new Vector3(0f, 0.16f, 0f)), headRot, new Vector3(0.35f, 0.025f, 0.37f), helmet, root));

        // Legs, and lying on the front the feet turn out flat instead of digging their toes into the ground.
        var (legL, legR) = frame.Legs();
        // Follows the same 0.5 threshold as the prone stance, but leaves out fallen bodies. The
        // toes then point to the outer side of each foot.
        bool flat = !fallen && pose.Blend.Lie >= 0.5f;
        Leg(legL, flat ? -Vector3.UnitX : Vector3.UnitZ, pants, root, parts);
        Leg(legR, flat ? Vector3.UnitX : Vector3.UnitZ, pants, root, parts);

        // Arms and weapon.
        var (armL, armR, rear, turn) = frame.Arms(pose.Weapon, pose.Kick, pose.Reload, pose.LoadCycle);
        // The weapon uses the grip and turn returned along with the arms, so hands and gun move
        // together. A fallen figure is drawn without one even if its pose names it.
        if (pose.Weapon != null && !fallen) Weapon(pose.Weapon, rear, turn, pose.Flash, root, parts);
        Arm(armL, pose.Uniform, root, parts);
        Arm(armR, pose.Uniform, root, parts);
    }

    private static void Leg(Limb leg, Vector3 toes, Color pants, Matrix4x4 root, List<FigurePart> parts)
    {
        var (hip, knee, end) = leg;
        parts.Add(Segment(MeshKind.Cube, hip, knee, 0.17f, 0.19f, Vector3.UnitZ, pants, root));
        // The trouser leg ends at 55% of the shin and the gaiter starts at 50%, so they overlap
        // and no gap shows between them.
        parts.Add(Segment(MeshKind.Cube, knee, Vector3.Lerp(knee, end, 0.55f), 0.13f, 0.15f, Vector3.UnitZ, pants, root));
        // Canvas gaiters over the lower shin.
        parts.Add(Segment(MeshKind.Cube, Vector3.Lerp(knee, end, 0.5f), end, 0.135f, 0.15f, Vector3.UnitZ, Canvas, root));
        // Knee and ankle must be apart, as a zero vector cannot be normalised.
        var along = Vector3.Normalize(end - knee);
        // Removing the part along the shin leaves the boot square to the leg at any bend. The tiny
        // z term keeps the vector from being zero when the toes point straight along the shin.
        var toe = Vector3.Normalize(toes - Vector3.Dot(toes, along) * along + new Vector3(0f, 0f, 1e-3f));
        var bootCentre = end - along * 0.04f + toe * 0.05f;
        // The boot is 0.27 long, and facing it against the shin puts its 0.09 depth across the
        // sole's thickness.
        parts.Add(Segment(MeshKind.Cube, bootCentre - toe * 0.13f, bootCentre + toe * 0.14f, 0.12f, 0.09f, -along, Boot, root));
    }

    private static void Arm(Limb arm, Color sleeve, Matrix4x4 root, List<FigurePart> parts)
    {
        var (shoulder, elbow, end) = arm;
        // A ball at the shoulder covers the joint between torso and upper arm whichever way the
        // arm points.
        parts.Add(Sphere(shoulder, Quaternion.Identity, new Vector3(0.13f), sleeve, root));
        parts.Add(Segment(MeshKind.Cube, shoulder, elbow, 0.11f, 0.12f, Vector3.UnitZ, sleeve, root));
        parts.Add(Segment(MeshKind.Cube, elbow, end, 0.1f, 0.1f, Vector3.UnitZ, sleeve, root));
        parts.Add(Sphere(end, Quaternion.Identity, new Vector3(0.085f), Skin, root));
    }

    /// <summary>A weapon model with its rear (butt or grip) at <paramref name="origin"/>, pointing along <paramref name="turn"/>'s z.</summary>
    private static void Weapon(WeaponStats w, Vector3 origin, Quaternion turn, bool flash, Matrix4x4 root, List<FigurePart> parts)
    {
        // Weapon coordinates start at the rear, with y up and z towards the muzzle. Parts and
        // muzzle share this mapping, so the flash stays on the barrel.
        Vector3 W(float x, float y, float z) => origin + Vector3.Transform(new Vector3(x, y, z), turn);
        Vector3 muzzle;
        // A pistol has fixed part sizes and ignores ModelLength; the long weapons below stretch
        // with it.
        if (w.kind == WeaponKind.Pistol)
        {
            parts.Add(Box(W(0f, 0.045f, 0.05f), turn, new Vector3(0.032f, 0.045f, 0.18f), Metal, root));
            parts.Add(Box(W(0f, -0.01f, -0.015f), turn * Rotation.Euler(15f, 0f, 0f), new Vector3(0.028f, 0.1f, 0.045f), Wood, root));
            muzzle = W(w.Muzzle.X, w.Muzzle.Y, w.Muzzle.Z);
        }
        else
        {
            float length = w.ModelLength;
            parts.Add(Box(W(0f, -0.015f, 0.13f), turn, new Vector3(0.045f, 0.09f, 0.26f), Wood, root));
            parts.Add(Box(W(0f, 0.012f, 0.33f), turn, new Vector3(0.05f, 0.065f, 0.16f), Metal, root));
            // The receiver ends at 0.41 and the fore-end takes 70% of what remains: a length of
            // 1.11 gives 0.49, ending at 0.90 with 0.21 of bare barrel. The length must exceed
            // 0.41 for this to stay positive.
            float foreLength = (length - 0.41f) * 0.7f;
            parts.Add(Box(W(0f, -0.002f, 0.41f + foreLength * 0.5f), turn, new Vector3(0.046f, 0.052f, foreLength), Wood, root));
            parts.Add(Segment(MeshKind.Cylinder, W(0f, 0.016f, 0.38f), W(0f, 0.016f, length), 0.024f, 0.024f, Vector3.Transform(Vector3.UnitY, turn), Metal, root));
            if (w.kind == WeaponKind.AutoRifle)
            {
                // The magazine's shape follows its capacity: 60 rounds or more get a drum and a
                // bipod, fewer a box below the receiver.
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
            muzzle = W(w.Muzzle.X, w.Muzzle.Y, w.Muzzle.Z);
        }
        if (flash) Flash(muzzle, Vector3.Transform(Vector3.UnitZ, turn), 1f, root, parts);
    }

    private static void Flash(Vector3 muzzle, Vector3 forward, float scale, Matrix4x4 root, List<FigurePart> parts)
    {
        // Switches the facing axis for a nearly vertical barrel, where the up axis would be almost
        // parallel to it.
        var up = MathF.Abs(forward.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        parts.Add(new FigurePart(MeshKind.Sphere, Matrix4x4.CreateScale(0.12f * scale) * Matrix4x4.CreateTranslation(muzzle + forward * 0.05f * scale) * root, FlashColor, true));
        // Runs from 0.3 ahead back to the muzzle, so the end of the cone mesh at y = 0 is the far
        // one. Swapping the two points would turn the flash round.
        parts.Add(Segment(MeshKind.Cone, muzzle + forward * 0.3f * scale, muzzle, 0.14f * scale, 0.14f * scale, up, new Color(1f, 0.93f, 0.6f), root, unlit: true));
    }

    // ---- the first-person weapon ----

    /// <summary>
    /// The first-person weapon at <paramref name="modelWorld"/> (the weapon model's node under the camera),
    /// moved by its animator's state: raised while drawn, lowered while holstered, kicked by shots, tilted
    /// while reloading; the soldier's forearms hold it.
    /// </summary>
    public static void BuildViewModel(WeaponStats w, Animator? animator, float time, Color sleeve, Matrix4x4 modelWorld, List<FigurePart> parts)
    {
        // States not named below, such as an idle one, leave these at zero and the weapon at rest.
        float kick = 0f, lower = 0f, tilt = 0f, roll = 0f, reload = 0f;
        bool flash = false;
        if (animator != null && animator.layerCount > 0)
        {
            var s = animator.GetCurrentAnimatorStateInfo(0);
            float t = s.normalizedTime;
            // Squaring makes the weapon come up quickly and settle gently: halfway through the
            // draw it is a quarter lowered. Holstering runs the same curve the other way.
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
        // The terms add up in degrees, with the kick pulling against the other two. In the reload
        // loop (0.6) the tilt is 10.8 and the roll -18.
        tilt = 35f * lower + 18f * reload - 5f * kick;
        roll = -30f * reload;
        // The two axes swing at different rates, so the idle drift does not follow a plain line or
        // circle.
        var sway = new Vector3(0.004f * MathF.Sin(time * 1.1f), 0.004f * MathF.Sin(time * 1.7f), 0f);
        var turn = Rotation.Euler(tilt, 0f, roll);
        // The model node sits at the weapon's rear: pull the butt in towards the cheek.
        var origin = sway + new Vector3(0.02f, -0.3f * lower - 0.07f * reload - 0.02f, -0.06f - 0.05f * kick);
        float length = w.ModelLength;
        // Must come before the weapon and hands are placed, since both start from this origin.
        if (w.kind == WeaponKind.Pistol) origin += new Vector3(-0.05f, 0.02f, 0.2f);
        Weapon(w, origin, turn, flash, modelWorld, parts);
        // Forearms from below the view up to the hands on the weapon.
        var handR = origin + Vector3.Transform(w.kind == WeaponKind.Pistol ? new Vector3(0f, -0.04f, 0f) : new Vector3(0f, -0.07f, 0.22f), turn);
        // The left hand sits at 55% of the weapon's length, kept between 0.36 and 0.56: 0.8 gives
        // 0.44, while 1.1 would give 0.605 and is held at 0.56.
        var handL = w.kind == WeaponKind.Pistol
            ? handR + new Vector3(-0.04f, -0.02f, -0.01f)
            : origin + Vector3.Transform(new Vector3(0f, -0.05f, Math.Clamp(0.55f * length, 0.36f, 0.56f) - 0.1f * reload), turn);
        // The hand leaves the weapon from 0.3 on, where the blend is still 0, so it does not jump.
        // At 0.6 it is 43% of the way down, and at 1 all the way.
        if (reload > 0.3f) handL = Vector3.Lerp(handL, origin + new Vector3(-0.1f, -0.3f, 0.1f), (reload - 0.3f) / 0.7f);
        // Elbows are fixed under the model node while the hands follow the weapon, so the forearms
        // turn and stretch to fit.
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

    /// <summary>A unit mesh stretched from <paramref name="a"/> to <paramref name="b"/>, <paramref name="width"/> by <paramref name="depth"/> across.</summary>
    public static FigurePart Segment(MeshKind mesh, Vector3 a, Vector3 b, float width, float depth, Vector3 facing, Color color, Matrix4x4 root, bool unlit = false)
    {
        var along = b - a;
        float length = along.Length();
        // Points that coincide give a flat part with a valid up axis instead of a division by
        // zero.
        var y = length > 1e-6f ? along / length : Vector3.UnitY;
        // Keeps the part of facing that is square to the length. It decides which way the depth is
        // measured; the width runs across both.
        var z = facing - Vector3.Dot(facing, y) * y;
        // A facing parallel to the segment leaves almost nothing here, so another perpendicular is
        // taken in its place.
        z = z.LengthSquared() > 1e-8f ? Vector3.Normalize(z) : Limb.Perpendicular(y);
        var x = Vector3.Cross(y, z);
        // Cylinder and cone meshes span y from 0 to 1 and so start at the first point; the other
        // meshes are centred on their origin and go to the midpoint.
        var centre = mesh is MeshKind.Cylinder or MeshKind.Cone ? a : (a + b) * 0.5f;
        // The rows are the three axes, stretched by width, length and depth, followed by the
        // position.
        var m = new Matrix4x4(
            x.X * width, x.Y * width, x.Z * width, 0f,
            y.X * length, y.Y * length, y.Z * length, 0f,
            z.X * depth, z.Y * depth, z.Z * depth, 0f,
            centre.X, centre.Y, centre.Z, 1f);
        return new FigurePart(mesh, m * root, color, unlit);
    }

    /// <summary>
    /// The scale must come first, along the box's own axes; after the turn, uneven sizes would
    /// shear it.
    /// </summary>
    private static FigurePart Box(Vector3 centre, Quaternion turn, Vector3 size, Color color, Matrix4x4 root)
        => new(MeshKind.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre) * root, color);

    private static FigurePart Sphere(Vector3 centre, Quaternion turn, Vector3 size, Color color, Matrix4x4 root)
        => new(MeshKind.Sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre) * root, color);

    // The unit cylinder stands on y = 0: centre it first.
    private static FigurePart Cylinder(Vector3 centre, Quaternion turn, Vector3 size, Color color, Matrix4x4 root)
        => new(MeshKind.Cylinder, Matrix4x4.CreateTranslation(0f, -0.5f, 0f) * Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(centre) * root, color);

    /// <summary>
    /// Scales the colour alone and keeps the alpha, so a darker shade does not change how
    /// see-through a part is.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);
}
