using System.Numerics;
using Ironvale.Platform.Animation;
using Ironvale.Platform.Physics;

namespace Brennic.Ironvale;

/// <summary>
/// Poses a soldier's third-person body from its animator on every copy, owner's and remote: eases the stance
/// towards the one the animator asks for, and places the hit zones and the hands (with the weapon model and
/// its barrel) where the figure is drawn. Runs after the animation step, so the pose is that frame's.
/// </summary>
public sealed class BodyPose : Behaviour
{
    public Animator? animator;
    public TPSController? tpsController;
    public Transform? hands;
    public List<BodyPart> zones = new();

    private bool posed;
    private readonly Shape[] shapes = new Shape[ZoneCount];

    public static readonly int ZoneCount = Enum.GetValues<HitZone>().Length;

    public BodyStance Stance { get; private set; }
    public BodyFrame Frame { get; private set; } = BodyFrame.Of(BodyStance.Standing, Vector2.Zero, 0f, 0f, 0f, 0f);

    protected override void LateUpdate() => Pose(Time.deltaTime);

    /// <summary>Moves the body one frame towards its animator's stance and places zones and hands.</summary>
    public void Pose(float dt)
    {
        var target = BodyStance.Of(animator);
        Stance = posed ? Stance.Towards(target, dt) : target;
        posed = true;
        Frame = FrameOf(Stance);
        var weapon = Weapon;
        ZonesIn(Frame, weapon, shapes);
        foreach (var zone in zones)
            if (zone != null) Place(zone, shapes[(int)zone.zone]);
        if (hands != null && weapon != null)
        {
            var (_, _, rear, turn) = Frame.Arms(weapon, 0f, -1f, -1f);
            hands.localPosition = Frame.ToBody(rear);
            hands.localRotation = Frame.ToBody(turn);
        }
    }

    private WeaponStats? Weapon => tpsController?.currentWeaponData is { } d ? WeaponTable.Get(d.weaponID) : null;

    private BodyFrame FrameOf(BodyStance stance)
    {
        var a = animator;
        if (a == null) return BodyFrame.Of(stance, Vector2.Zero, 0f, 0f, 0f, 0f);
        var move = new Vector2(a.GetFloat("Horizontal"), a.GetFloat("Vertical"));
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y)) move = Vector2.Zero;
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        float phase = a.layerCount > 0 ? a.GetCurrentAnimatorStateInfo(0).normalizedTime : 0f;
        var (yaw, pitch, weight) = BodyFrame.LookAngles(transform, a.lookAtPosition, a.lookAtWeight, a.lookAtBodyWeight);
        return BodyFrame.Of(stance, move, phase, yaw, pitch, weight);
    }

    private void Place(BodyPart zone, in Shape shape)
    {
        var t = zone.transform;
        t.localPosition = Frame.ToBody(shape.Centre);
        t.localRotation = Frame.ToBody(shape.Turn);
        var box = zone.GetComponent<BoxCollider>();
        if (box != null && box.size != shape.Size) box.size = shape.Size;
    }

    /// <summary>Centre, turn and size of a hit zone in the upright body frame.</summary>
    public readonly record struct Shape(Vector3 Centre, Quaternion Turn, Vector3 Size);

    public const float HeadRadius = 0.165f;

    /// <summary>Every zone of a body posed by <paramref name="f"/> holding <paramref name="weapon"/>, in the order of <see cref="HitZone"/>.</summary>
    public static Shape[] ZonesIn(in BodyFrame f, WeaponStats? weapon)
    {
        var shapes = new Shape[ZoneCount];
        ZonesIn(f, weapon, shapes);
        return shapes;
    }

    /// <summary>The zones into <paramref name="shapes"/>, which holds one per <see cref="HitZone"/>.</summary>
    public static void ZonesIn(in BodyFrame f, WeaponStats? weapon, Shape[] shapes)
    {
        var (legL, legR) = f.Legs();
        var (armL, armR, _, _) = f.Arms(weapon, 0f, -1f, -1f);
        shapes[(int)HitZone.Head] = new Shape(f.OnHead(new Vector3(0f, 0.14f, 0f)), f.Head, new Vector3(2f * HeadRadius));
        shapes[(int)HitZone.Torso] = new Shape(f.OnTorso(new Vector3(0f, 0.26f, -0.02f)), f.Torso, new Vector3(0.44f, 0.58f, 0.32f));
        shapes[(int)HitZone.LeftUpperArm] = Bone(armL.Root, armL.Middle, 0.14f);
        shapes[(int)HitZone.LeftForearm] = Bone(armL.Middle, armL.End, 0.12f);
        shapes[(int)HitZone.RightUpperArm] = Bone(armR.Root, armR.Middle, 0.14f);
        shapes[(int)HitZone.RightForearm] = Bone(armR.Middle, armR.End, 0.12f);
        shapes[(int)HitZone.LeftThigh] = Bone(legL.Root, legL.Middle, 0.2f);
        shapes[(int)HitZone.LeftShin] = Bone(legL.Middle, legL.End, 0.17f);
        shapes[(int)HitZone.RightThigh] = Bone(legR.Root, legR.Middle, 0.2f);
        shapes[(int)HitZone.RightShin] = Bone(legR.Middle, legR.End, 0.17f);
    }

    // A box along a bone, a little longer than it so that the joints are covered.
    private static Shape Bone(Vector3 from, Vector3 to, float thickness)
    {
        var along = to - from;
        float length = along.Length();
        var y = length > 1e-6f ? along / length : Vector3.UnitY;
        var z = Vector3.UnitZ - Vector3.Dot(Vector3.UnitZ, y) * y;
        z = z.LengthSquared() > 1e-6f ? Vector3.Normalize(z) : Limb.Perpendicular(y);
        var x = Vector3.Cross(y, z);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return new Shape((from + to) * 0.5f, Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m)), new Vector3(thickness, length + 0.08f, thickness));
    }

    /// <summary>Damage multiplier of each zone: the head doubles, the limbs take three quarters.</summary>
    public static float Multiplier(HitZone zone) => zone switch
    {
        HitZone.Head => BodyPart.HeadMultiplier,
        HitZone.Torso => 1.0f,
        _ => 0.75f,
    };
}
