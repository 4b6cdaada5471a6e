using Ironvale.Platform.Animation;

namespace Brennic.Ironvale;

/// <summary>Turns the body's head and upper body towards the aim point in the look-at pass.</summary>
public class TPSIKHandler : Behaviour
{
    public Animator? animator;
    public Vector3 ikTarget;

    public void SetIKTarget(Vector3 target) => ikTarget = target;

    protected override void OnAnimatorIK(int layerIndex)
    {
        if (animator == null) animator = GetComponent<Animator>();
        if (animator == null) return;
        // Lying down, the upper body turns only half as far.
        float body = animator.GetBool("Prone") ? 0.5f : 1.0f;
        animator.SetLookAtWeight(1f, body, 1f);
        animator.SetLookAtPosition(ikTarget);
    }
}
