namespace Ironvale.Platform.Animation;

/// <summary>A state machine of a controller. All layers run side by side, each with its own current state.</summary>
public sealed class AnimatorControllerLayer
{
    private readonly List<AnimatorState> stateList = new();
    private readonly List<AnimatorStateTransition> anyList = new();
    private AnimatorState? defaultValue;

    internal AnimatorControllerLayer(string name, int index)
    {
        this.name = name;
        this.index = index;
    }

    public string name { get; }

    public int index { get; }

    /// <summary>Whether animators call OnAnimatorIK for this layer after each evaluation.</summary>
    public bool ikPass { get; set; } = true;

    public IReadOnlyList<AnimatorState> states => stateList;

    /// <summary>Transitions that may leave whatever state is current; they are tried before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => anyList;

    /// <summary>Where the layer starts; the first state added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => defaultValue ?? (stateList.Count > 0 ? stateList[0] : null);
        set
        {
            if (value != null && value.layer != this) throw new ArgumentException("The default state must belong to this layer.");
            defaultValue = value;
        }
    }

    public AnimatorState AddState(string name, float length = 1f, bool loop = false, string tag = "", float speed = 1f)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A state needs a name.", nameof(name));
        if (FindState(name) != null) throw new ArgumentException($"Layer '{this.name}' already has a state '{name}'.", nameof(name));
        var s = new AnimatorState(this, name) { length = length, loop = loop, tag = tag ?? "", speed = speed };
        stateList.Add(s);
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        if (destination.layer != this) throw new ArgumentException("A transition stays within its layer.", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        anyList.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in stateList)
            if (s.name == name) return s;
        return null;
    }
}
