using System.Numerics;

namespace Brennic.Ironvale;

/// <summary>
/// Where a soldier's body is this frame: pelvis, torso and head turns in the upright body frame (feet at the
/// origin, facing +z), and the root that lays that frame down for a prone soldier. The drawn figure and the
/// hit zones are both placed from it, so a shot lands where the body is drawn in every stance and in between.
/// </summary>
public readonly struct BodyFrame
{
    public const float StandingPelvis = 0.92f;
    public const float CrouchingPelvis = 0.6f;
    /// <summary>Lying down, the pelvis rests this high and this far behind the feet's origin.</summary>
    public const float ProneHeight = 0.15f;
    public const float ProneBack = -0.35f;
    public static readonly Vector3 NeckOnTorso = new(0f, 0.54f, 0f);
    public static readonly Vector3 RightShoulderOnTorso = new(0.25f, 0.45f, 0f);
    public static readonly Vector3 LeftShoulderOnTorso = new(-0.25f, 0.45f, 0f);

    /// <summary>The upright frame into the body's own frame (identity unless lying down).</summary>
    public Matrix4x4 Root { get; init; }
    public Vector3 Pelvis { get; init; }
    public Quaternion Torso { get; init; }
    public Quaternion Head { get; init; }
    /// <summary>Aim of the arms in the upright frame, degrees (pitch downwards, yaw to the right).</summary>
    public float Pitch { get; init; }
    public float Yaw { get; init; }
    public BodyStance Stance { get; init; }
    /// <summary>Walking direction in the body frame (x right, y forwards), 0 … 1, and the step cycle's phase.</summary>
    public Vector2 Move { get; init; }
    public float Phase { get; init; }
    /// <summary>A dead soldier's body: limbs limp and legs stretched, laid down by its ragdoll's own turn.</summary>
    public bool Fallen { get; init; }

    public const float Thigh = 0.45f, Shin = 0.43f, UpperArm = 0.3f, Forearm = 0.29f, Ankle = 0.09f;

    private float Speed => Math.Clamp(Move.Length(), 0f, 1f);
    private float Cycle => 2f * MathF.PI * Phase;
    private Vector3 Heading => Speed > 0.05f ? Vector3.Normalize(new Vector3(Move.X, 0f, Move.Y)) : Vector3.Zero;
    public bool Running => Speed > 0.65f && Stance.Crouch < 0.5f && Stance.Lie < 0.5f && !Fallen;

    /// <summary>
    /// Both legs, hip to ankle: stepping while standing, one knee up and one down crouched, stretched out
    /// (crawling one knee after the other) lying down; blended while the stance changes.
    /// </summary>
    public (Limb Left, Limb Right) Legs()
    {
        float speed = Speed, cycle = Cycle, c = Stance.Crouch;
        var dir = Heading;
        var hipL = Pelvis + new Vector3(-0.1f, -0.02f, 0f);
        var hipR = Pelvis + new Vector3(0.1f, -0.02f, 0f);
        float stride = (Running ? 0.42f : 0.3f) * speed;
        var standL = new Vector3(-0.11f, Ankle + 0.14f * speed * MathF.Max(0f, MathF.Cos(cycle)), 0f) + dir * (stride * MathF.Sin(cycle));
        var standR = new Vector3(0.11f, Ankle + 0.14f * speed * MathF.Max(0f, -MathF.Cos(cycle)), 0f) - dir * (stride * MathF.Sin(cycle));
        float step = 0.12f * speed * MathF.Sin(cycle);
        var kneelL = new Vector3(-0.13f, Ankle, 0.3f) + dir * step;
        var kneelR = new Vector3(0.12f, 0.13f, -0.36f) - dir * step;
        float crawl = Fallen ? 0f : 0.22f * speed;
        var flatL = hipL + new Vector3(-0.07f, -0.85f + crawl * MathF.Max(0f, MathF.Sin(cycle)), 0f);
        var flatR = hipR + new Vector3(0.07f, -0.85f + crawl * MathF.Max(0f, -MathF.Sin(cycle)), 0f);
        float flat = Fallen ? 1f : Stance.Lie;
        var footL = Vector3.Lerp(Vector3.Lerp(standL, kneelL, c), flatL, flat);
        var footR = Vector3.Lerp(Vector3.Lerp(standR, kneelR, c), flatR, flat);
        var poleL = Vector3.Lerp(Vector3.UnitZ, new Vector3(-1f, 0f, 0.2f), flat);
        var poleR = Vector3.Lerp(Vector3.Lerp(Vector3.UnitZ, new Vector3(0f, -1f, 1f), c), new Vector3(1f, 0f, 0.2f), flat);
        return (Limb.Reach(hipL, footL, Thigh, Shin, poleL), Limb.Reach(hipR, footR, Thigh, Shin, poleR));
    }

    /// <summary>
    /// Both arms, shoulder to hand, and the weapon they hold (its rear and its turn): a long gun at the
    /// shoulder, the pistol out in front, the hands down when empty. <paramref name="reload"/> (0 … 1, below 0
    /// for none) tilts the weapon and takes the left hand to the pouch; <paramref name="loadCycle"/> (below 0
    /// for none) works the left hand at the loading port; <paramref name="kick"/> is the recoil.
    /// </summary>
    public (Limb Left, Limb Right, Vector3 WeaponRear, Quaternion WeaponTurn) Arms(WeaponStats? w, float kick, float reload, float loadCycle)
    {
        var shoulderL = OnTorso(LeftShoulderOnTorso);
        var shoulderR = OnTorso(RightShoulderOnTorso);
        var poleR = Vector3.Transform(new Vector3(0.7f, -1f, -0.3f), Torso);
        var poleL = Vector3.Transform(new Vector3(-0.6f, -1f, -0.2f), Torso);
        // Lying on the front the elbows rest out to the sides, up off the ground.
        poleR = Vector3.Lerp(poleR, new Vector3(0.8f, 0f, -1f), Stance.Lie);
        poleL = Vector3.Lerp(poleL, new Vector3(-0.8f, 0f, -1f), Stance.Lie);
        Vector3 handL, handR, rear = default;
        var turn = Quaternion.Identity;
        if (w == null || Fallen)
        {
            float swing = 0.22f * Speed * MathF.Sin(Cycle);
            handL = shoulderL + Vector3.Transform(new Vector3(Fallen ? -0.35f : -0.05f, Fallen ? -0.4f : -0.56f, 0f), Torso) - Heading * swing;
            handR = shoulderR + Vector3.Transform(new Vector3(Fallen ? 0.35f : 0.05f, Fallen ? -0.4f : -0.56f, 0f), Torso) + Heading * swing;
            poleL = poleR = Vector3.Transform(new Vector3(0f, 0f, -1f), Torso);
        }
        else
        {
            float s = reload >= 0f ? MathF.Sin(MathF.PI * reload) : 0f;
            turn = Aim(kick) * Rotation.Euler(22f * s, 0f, -28f * s);
            if (w.kind == WeaponKind.Pistol)
            {
                rear = PistolOrigin(kick);
                handR = rear;
                handL = rear + Vector3.Transform(new Vector3(-0.035f, -0.03f, -0.02f), turn);
                poleL = Vector3.Transform(new Vector3(-0.4f, -1f, -0.3f), Torso);
            }
            else
            {
                rear = WeaponOrigin(kick);
                handR = rear + Vector3.Transform(new Vector3(0f, -0.07f, 0.22f), turn);
                var grip = rear + Vector3.Transform(new Vector3(0f, -0.05f, Math.Clamp(0.55f * w.ModelLength, 0.36f, 0.56f)), turn);
                if (loadCycle >= 0f)
                    grip = rear + Vector3.Transform(new Vector3(0.02f, -0.06f, 0.3f + 0.05f * MathF.Sin(2f * MathF.PI * loadCycle)), turn);
                handL = Vector3.Lerp(grip, OnTorso(new Vector3(-0.1f, 0.06f, 0.2f)), s);
            }
        }
        return (Limb.Reach(shoulderL, handL, UpperArm, Forearm, poleL), Limb.Reach(shoulderR, handR, UpperArm, Forearm, poleR), rear, turn);
    }

    public Vector3 OnTorso(Vector3 v) => Pelvis + Vector3.Transform(v, Torso);

    public Vector3 Neck => OnTorso(NeckOnTorso);

    public Vector3 OnHead(Vector3 v) => Neck + Vector3.Transform(v, Head);

    /// <summary>The rear of a long gun in the hands (the pistol is held further out).</summary>
    public Vector3 WeaponOrigin(float kick) => OnTorso(RightShoulderOnTorso) + Vector3.Transform(new Vector3(-0.07f, -0.05f, 0.04f), Torso)
                                               + Vector3.Transform(new Vector3(0f, 0f, -0.05f * kick), Aim(kick));

    public Vector3 PistolOrigin(float kick) => OnTorso(new Vector3(0.06f, 0.4f, 0f)) + Vector3.Transform(new Vector3(0f, 0f, 0.44f - 0.05f * kick), Aim(kick));

    public Quaternion Aim(float kick) => Rotation.Euler(Pitch - 7f * kick, Yaw, 0f);

    /// <summary>A point and a turn of the upright frame in the body's own frame.</summary>
    public Vector3 ToBody(Vector3 v) => Vector3.Transform(v, Root);

    public Quaternion ToBody(Quaternion q) => Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Root) * q);

    /// <summary>
    /// The frame of a body in <paramref name="stance"/>, walking at <paramref name="move"/> (body frame, 0 … 1) at
    /// <paramref name="phase"/> of its step cycle, looking <paramref name="lookYaw"/>/<paramref name="lookPitch"/>
    /// degrees with the upper body following by <paramref name="bodyWeight"/>.
    /// </summary>
    public static BodyFrame Of(BodyStance stance, Vector2 move, float phase, float lookYaw, float lookPitch, float bodyWeight, bool fallen = false)
    {
        if (fallen) stance = BodyStance.Standing;
        float c = stance.Crouch, l = stance.Lie;
        float speed = Math.Clamp(move.Length(), 0f, 1f);
        bool running = speed > 0.65f && c < 0.5f && l < 0.5f && !fallen;
        float uprightLean = Mathf.Lerp(running ? 10f : 3f, 16f, c);
        float pelvisY = Mathf.Lerp(Mathf.Lerp(StandingPelvis, CrouchingPelvis, c), StandingPelvis, l);
        float upright = (1f - c) * (1f - l);
        float bob = upright * (running ? 0.05f : 0.03f) * speed * MathF.Abs(MathF.Cos(2f * MathF.PI * phase));

        // Lying down, "forwards" is along the body: aim and look up by a right angle.
        float pitch = Mathf.Lerp(lookPitch, Math.Clamp(lookPitch, -30f, 30f) - 90f, l);
        float yaw = lookYaw * Mathf.Lerp(1f, 0.3f, l);
        var torsoUp = Rotation.Euler(uprightLean + lookPitch * 0.4f * bodyWeight, lookYaw * 0.6f, 0f);
        var torso = Quaternion.Slerp(torsoUp, Quaternion.Identity, l);
        var head = fallen ? Rotation.Euler(-20f, 25f, 0f) : Quaternion.Slerp(Rotation.Euler(lookPitch * 0.7f, lookYaw, 0f), Rotation.Euler(-65f, yaw, 0f), l);

        var root = Matrix4x4.Identity;
        if (l > 0f)
        {
            // Tipping forwards about the pelvis, which comes down as the legs swing up, so the feet stay on the ground.
            float tip = 90f * l;
            float down = 1f - MathF.Cos(tip * Rotation.Deg2Rad);
            root = Matrix4x4.CreateTranslation(0f, -pelvisY, 0f) * Matrix4x4.CreateFromQuaternion(Rotation.Euler(tip, 0f, 0f))
                   * Matrix4x4.CreateTranslation(0f, Mathf.Lerp(pelvisY, ProneHeight, down), ProneBack * l);
        }
        return new BodyFrame
        {
            Root = root,
            Pelvis = new Vector3(0f, pelvisY - bob, 0f),
            Torso = torso,
            Head = head,
            Pitch = pitch,
            Yaw = yaw,
            Stance = stance,
            Move = move,
            Phase = phase,
            Fallen = fallen,
        };
    }

    /// <summary>Look angles of a body towards its look-at point: yaw, pitch (degrees, body frame) and the body weight.</summary>
    public static (float Yaw, float Pitch, float BodyWeight) LookAngles(Transform body, Vector3 lookAt, float weight, float bodyWeight)
    {
        if (weight <= 0f) return (0f, 0f, 0f);
        var eye = body.position + body.up * 1.55f;
        var local = Vector3.Transform(lookAt - eye, Quaternion.Inverse(body.rotation));
        if (local.LengthSquared() <= 1e-4f) return (0f, 0f, 0f);
        local = Vector3.Normalize(local);
        float yaw = Math.Clamp(MathF.Atan2(local.X, local.Z) * Rotation.Rad2Deg, -80f, 80f) * weight;
        float pitch = Math.Clamp(-MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Rotation.Rad2Deg, -70f, 70f) * weight;
        return (yaw, pitch, bodyWeight);
    }
}
