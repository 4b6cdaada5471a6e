using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>
/// How far a body is crouched and how far it lies down, each 0 … 1; both move together while the stance
/// changes, so a soldier passes through the poses in between instead of jumping.
/// </summary>
public readonly record struct BodyStance(float Crouch, float Lie)
{
    public static readonly BodyStance Standing = new(0f, 0f);
    public static readonly BodyStance Crouching = new(1f, 0f);
    public static readonly BodyStance Prone = new(0f, 1f);

    /// <summary>Seconds from one stance to another.</summary>
    public const float ChangeTime = 0.3f;

    /// <summary>Eye and capsule height as a fraction of standing: crouched 0.75, prone 0.5.</summary>
    public float HeightFactor => Mathf.Lerp(Mathf.Lerp(1f, 0.75f, Crouch), 0.5f, Lie);

    /// <summary>
    /// The stance a body animator asks for: its locomotion state once the state is reached, its "Crouch" and
    /// "Prone" parameters until then. Owner and remote copies run the same controller from the same parameters.
    /// </summary>
    public static BodyStance Of(Animator? animator)
    {
        if (animator == null) return Standing;
        if (animator.layerCount > 0)
        {
            var legs = animator.GetCurrentAnimatorStateInfo(0);
            if (legs.IsName("Prone") || legs.IsName("Crawl")) return Prone;
            if (legs.IsName("Crouch") || legs.IsName("CrouchWalk")) return Crouching;
            if (legs.IsName("Idle") || legs.IsName("Walk")) return Standing;
        }
        return animator.GetBool("Prone") ? Prone : animator.GetBool("Crouch") ? Crouching : Standing;
    }

    /// <summary>This stance moved towards <paramref name="target"/> by one frame of <paramref name="dt"/> seconds.</summary>
    public BodyStance Towards(BodyStance target, float dt)
    {
        float step = dt / ChangeTime;
        return new BodyStance(Step(Crouch, target.Crouch, step), Step(Lie, target.Lie, step));
    }

    private static float Step(float from, float to, float step)
        => MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
