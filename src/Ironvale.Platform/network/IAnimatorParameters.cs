namespace Ironvale.Platform.Network;

/// <summary>
/// What the animator synchronisation needs from an animator: its parameters in a fixed order and
/// access to their values. Triggers are reported as they are set, since the animator consumes them.
/// </summary>
public interface IAnimatorParameters
{
    IReadOnlyList<AnimatorParameter> Parameters { get; }

    float GetFloat(string name);

    void SetFloat(string name, float value);

    bool GetBool(string name);

    void SetBool(string name, bool value);

    int GetInteger(string name);

    void SetInteger(string name, int value);

    void SetTrigger(string name);

    /// <summary>Raised with the parameter name whenever a trigger is set on this animator.</summary>
    event Action<string>? TriggerSet;
}
