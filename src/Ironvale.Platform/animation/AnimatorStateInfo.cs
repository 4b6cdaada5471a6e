namespace Ironvale.Platform.Animation;

/// <summary>A snapshot of a layer's current state.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float time)
    {
        this.state = state;
        normalizedTime = state == null ? 0f : state.length > 0f ? time / state.length : 1f;
    }

    public AnimatorState? state { get; }

    public string shortName => state?.name ?? "";

    public string tag => state?.tag ?? "";

    public float length => state?.length ?? 0f;

    public bool loop => state?.loop ?? false;

    public float speed => state?.speed ?? 0f;

    /// <summary>Time in plays of the state: the integer part counts completed loops.</summary>
    public float normalizedTime { get; }

    public bool IsName(string name) => state != null && state.name == name;

    public bool IsTag(string tag) => state != null && state.tag == tag;
}
