namespace Ironvale.Platform.Engine;

/// <summary>
/// An object template: code that builds a fresh copy of an object tree. Instantiating runs the
/// builder on a new root object; Awake and OnEnable of the copy run only after the whole tree is
/// built and placed, so builders may wire fields freely.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }

    public Action<GameObject> Build { get; }

    public override string ToString() => Name;
}
