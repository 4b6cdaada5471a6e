/*
 * Writes the animator's parameters to the stream on the controlling side and applies them in the
 * same order elsewhere. Names and kinds are not sent, so both ends need parameter lists that agree
 * in order and kind. The animator interface has no way to read a trigger, so the component listens
 * to TriggerSet while enabled and gathers the names in a set, which the next written snapshot
 * reports and empties.
 */
using Ironvale.Platform.Engine;
using Ironvale.Protocol;

namespace Ironvale.Platform.Network;

/// <summary>
/// Carries an animator's parameters in the view's stream: floats, bools and ints as values, and
/// for each trigger whether it fired since the last snapshot. The animator is the object's first
/// component that implements <see cref="IAnimatorParameters"/>, unless one is set.
/// </summary>
public sealed class NetworkAnimatorView : Behaviour, IStreamObserver
{
    private IAnimatorParameters? animator;
    private readonly HashSet<string> firedTriggers = new(StringComparer.Ordinal);

    public IAnimatorParameters? animatorParameters
    {
        // A failed search leaves the field null, so the next access searches again.
        get => animator ??= Find();
        set
        {
            if (animator != null) animator.TriggerSet -= OnTrigger;
            animator = value;
            // While the component is disabled no subscription is made here; OnEnable makes it
            // later.
            if (animator != null && isActiveAndEnabled) animator.TriggerSet += OnTrigger;
        }
    }

    private IAnimatorParameters? Find()
    {
        var found = GetComponent<IAnimatorParameters>() ?? GetComponentInChildren<IAnimatorParameters>(true);
        if (found != null && isActiveAndEnabled) found.TriggerSet += OnTrigger;
        return found;
    }

    protected internal override void OnEnable()
    {
        if (animator != null) animator.TriggerSet += OnTrigger;
        else _ = animatorParameters;
    }

    protected internal override void OnDisable()
    {
        // The reference is kept, so OnEnable can subscribe to the same animator again.
        if (animator != null) animator.TriggerSet -= OnTrigger;
    }

    /// <summary>
    /// Being a set, it folds repeats: a trigger set twice between snapshots is sent as a single
    /// true.
    /// </summary>
    private void OnTrigger(string name) => firedTriggers.Add(name);

    public void OnSerializeView(NetworkStream stream, NetworkMessageInfo info)
    {
        var a = animatorParameters;
        // With no animator the list is empty, so the loops below never use a null animator.
        var parameters = a?.Parameters ?? Array.Empty<AnimatorParameter>();
        if (stream.IsWriting)
        {
            stream.SendNext(parameters.Count);
            foreach (var p in parameters)
            {
                switch (p.Kind)
                {
                    // Blend weights and speeds: half precision is finer than any pose shows.
                    case AnimatorParameterKind.Float: stream.SendNext(a!.GetFloat(p.Name), ValuePrecision.Compact); break;
                    case AnimatorParameterKind.Bool: stream.SendNext(a!.GetBool(p.Name)); break;
                    case AnimatorParameterKind.Int: stream.SendNext(a!.GetInteger(p.Name)); break;
                    default: stream.SendNext(firedTriggers.Contains(p.Name)); break;
                }
            }
            // Without this, a trigger fired once would be sent as true in every later snapshot.
            firedTriggers.Clear();
            return;
        }

        int count = stream.ReceiveNext<int>();
        // Checked before any value is applied, so a mismatch in count leaves the animator
        // untouched.
        if (count != parameters.Count)
            throw new InvalidOperationException($"The animator here has {parameters.Count} parameters, the sender's has {count}.");
        foreach (var p in parameters)
        {
            switch (p.Kind)
            {
                case AnimatorParameterKind.Float: a!.SetFloat(p.Name, stream.ReceiveNext<float>()); break;
                case AnimatorParameterKind.Bool: a!.SetBool(p.Name, stream.ReceiveNext<bool>()); break;
                case AnimatorParameterKind.Int: a!.SetInteger(p.Name, stream.ReceiveNext<int>()); break;
                // The flag is read even when false, which keeps the reads after it in step.
                default: if (stream.ReceiveNext<bool>()) a!.SetTrigger(p.Name); break;
            }
        }
    }
}
