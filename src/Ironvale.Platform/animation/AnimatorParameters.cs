using Ironvale.Platform.Engine;
using Ironvale.Platform.Network;

namespace Ironvale.Platform.Animation;

// The animator's parameters: set and read by name or by index, and the ones kept in step over the network.
public sealed partial class Animator
{
    // ---- parameters ----

    /// <summary>The controller's parameters, in their fixed order; the network layer replicates them by index.</summary>
    public IReadOnlyList<AnimatorControllerParameter> parameters
        => controller?.parameters ?? (IReadOnlyList<AnimatorControllerParameter>)Array.Empty<AnimatorControllerParameter>();

    public int parameterCount => parameters.Count;

    private AnimatorParameter[]? syncedParameters;

    /// <summary>The parameters as the network's animator synchronisation sees them, in the same order.</summary>
    IReadOnlyList<AnimatorParameter> IAnimatorParameters.Parameters
        => syncedParameters ??= parameters.Select(p => new AnimatorParameter(p.name, p.type switch
        {
            AnimatorControllerParameterType.Float => AnimatorParameterKind.Float,
            AnimatorControllerParameterType.Int => AnimatorParameterKind.Int,
            AnimatorControllerParameterType.Bool => AnimatorParameterKind.Bool,
            _ => AnimatorParameterKind.Trigger,
        })).ToArray();

    /// <summary>Raised with the trigger's name whenever a trigger is set, so the synchronisation can pass it on.</summary>
    public event Action<string>? TriggerSet;

    public AnimatorControllerParameter GetParameter(int i) => parameters[i];

    public int layerCount => controller?.layers.Count ?? 0;

    public void SetFloat(string name, float value)
    {
        if (Find(name, AnimatorControllerParameterType.Float, out int i) && float.IsFinite(value)) floats[i] = value;
    }

    public float GetFloat(string name) => Find(name, AnimatorControllerParameterType.Float, out int i) ? floats[i] : 0f;

    public void SetInteger(string name, int value)
    {
        if (Find(name, AnimatorControllerParameterType.Int, out int i)) ints[i] = value;
    }

    public int GetInteger(string name) => Find(name, AnimatorControllerParameterType.Int, out int i) ? ints[i] : 0;

    public void SetBool(string name, bool value)
    {
        if (Find(name, AnimatorControllerParameterType.Bool, out int i)) bools[i] = value;
    }

    /// <summary>A bool's value, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        Sync();
        if (index.TryGetValue(name, out int i) && parameters[i].type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)
            return bools[i];
        Warn(name, "is not a bool parameter");
        return false;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or until reset.</summary>
    public void SetTrigger(string name)
    {
        if (Find(name, AnimatorControllerParameterType.Trigger, out int i))
        {
            bools[i] = true;
            TriggerSet?.Invoke(name);
        }
    }

    public void ResetTrigger(string name)
    {
        if (Find(name, AnimatorControllerParameterType.Trigger, out int i)) bools[i] = false;
    }

    // Index-based access for replication, which walks the parameter list in order.
    public float GetFloat(int parameterIndex) => Valid(parameterIndex) ? floats[parameterIndex] : 0f;

    public int GetInteger(int parameterIndex) => Valid(parameterIndex) ? ints[parameterIndex] : 0;

    public bool GetBool(int parameterIndex) => Valid(parameterIndex) && bools[parameterIndex];

    public void SetFloat(int parameterIndex, float value)
    {
        if (Valid(parameterIndex) && parameters[parameterIndex].type == AnimatorControllerParameterType.Float && float.IsFinite(value))
            floats[parameterIndex] = value;
    }

    public void SetInteger(int parameterIndex, int value)
    {
        if (Valid(parameterIndex) && parameters[parameterIndex].type == AnimatorControllerParameterType.Int) ints[parameterIndex] = value;
    }

    /// <summary>Sets a bool, or sets or clears a trigger.</summary>
    public void SetBool(int parameterIndex, bool value)
    {
        if (Valid(parameterIndex) && parameters[parameterIndex].type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger)
            bools[parameterIndex] = value;
    }

    private bool Valid(int i)
    {
        Sync();
        return i >= 0 && i < floats.Length;
    }

    private bool Find(string name, AnimatorControllerParameterType type, out int i)
    {
        Sync();
        if (name != null && index.TryGetValue(name, out i))
        {
            if (parameters[i].type == type) return true;
            Warn(name, $"is a {parameters[i].type}, not a {type}");
            return false;
        }
        i = -1;
        Warn(name ?? "null", "does not exist");
        return false;
    }

    // Once per name and animator, so a per-frame call with a wrong name does not flood the log.
    private void Warn(string name, string what)
    {
        warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (!warned.Add(name)) return;
        string message = $"Animator on '{name_()}': parameter '{name}' {what}.";
        if (!destroyed) gameObject.world.Log.Write(LogLevel.Warning, message);
    }

    private string name_() => destroyed ? "" : gameObject.name;
}
