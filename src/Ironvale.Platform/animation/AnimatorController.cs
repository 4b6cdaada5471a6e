namespace Ironvale.Platform.Animation;

/// <summary>
/// An animation state machine as data: parameters and layers of states and transitions. One
/// controller is shared by every animator that runs it (every copy of a weapon or a body); each
/// animator keeps its own parameter values and current states.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerParameter> parameterList = new();
    private readonly List<AnimatorControllerLayer> layerList = new();
    internal int version;

    public AnimatorController(string name = "controller") => this.name = name;

    public string name { get; }

    public IReadOnlyList<AnimatorControllerParameter> parameters => parameterList;

    public IReadOnlyList<AnimatorControllerLayer> layers => layerList;

    public AnimatorControllerParameter AddParameter(string name, AnimatorControllerParameterType type)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A parameter needs a name.", nameof(name));
        if (FindParameter(name) != null) throw new ArgumentException($"Controller '{this.name}' already has a parameter '{name}'.", nameof(name));
        var p = new AnimatorControllerParameter(name, type, parameterList.Count);
        parameterList.Add(p);
        version++;
        return p;
    }

    public AnimatorControllerLayer AddLayer(string name = "Base Layer")
    {
        var layer = new AnimatorControllerLayer(name, layerList.Count);
        layerList.Add(layer);
        version++;
        return layer;
    }

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in parameterList)
            if (p.name == name) return p;
        return null;
    }
}
