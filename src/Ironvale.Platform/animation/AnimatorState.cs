namespace Ironvale.Platform.Animation;

/// <summary>
/// One state of a layer: a clip's worth of time with a name, a tag, a length in seconds, a loop flag,
/// a playback speed and timed events, and the transitions that leave it.
/// </summary>
public sealed class AnimatorState
{
    private readonly List<AnimationEvent> eventList = new();
    private readonly List<AnimatorStateTransition> transitionList = new();
    private float lengthValue = 1f;
    private float speedValue = 1f;

    internal AnimatorState(AnimatorControllerLayer layer, string name)
    {
        this.layer = layer;
        this.name = name;
    }

    public AnimatorControllerLayer layer { get; }

    public string name { get; }

    public string tag { get; set; } = "";

    /// <summary>Seconds of one play at speed 1; 0 makes a pass-through state.</summary>
    public float length
    {
        get => lengthValue;
        set => lengthValue = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public bool loop { get; set; }

    /// <summary>Playback rate; 0 holds the state. Running backwards is not supported.</summary>
    public float speed
    {
        get => speedValue;
        set => speedValue = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>The state's events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    /// <summary>Adds an event at <paramref name="time"/> seconds from the start of the state.</summary>
    public AnimatorState AddEvent(float time, string functionName, object? parameter = null)
    {
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("An animation event needs a method name.", nameof(functionName));
        if (!float.IsFinite(time) || time < 0f) throw new ArgumentOutOfRangeException(nameof(time), "Event times are seconds from the state's start.");
        var e = new AnimationEvent(time, functionName, parameter);
        // Keep time order; events at the same time keep the order they were added in.
        int i = eventList.Count;
        while (i > 0 && eventList[i - 1].time > time) i--;
        eventList.Insert(i, e);
        return this;
    }

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        if (destination.layer != layer) throw new ArgumentException("A transition stays within its layer.", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        transitionList.Add(t);
        return t;
    }

    public override string ToString() => name;
}
