namespace Ironvale.Platform.Engine;

/// <summary>
/// What a world can build: object templates by resource path and scenes by name.
/// One instance can be shared by many worlds; it holds code only, no live objects.
/// </summary>
public sealed class GameContent
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Action<World>> scenes = new(StringComparer.Ordinal);
    private readonly List<string> sceneOrder = new();

    public void RegisterTemplate(string path, Action<GameObject> build)
    {
        string name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        templates[path] = new Template(name, build);
    }

    public void RegisterTemplate(string path, Template template) => templates[path] = template;

    public Template? LoadTemplate(string? path)
        => path != null && templates.TryGetValue(path, out var t) ? t : null;

    public IEnumerable<string> TemplatePaths => templates.Keys;

    public void RegisterScene(string name, Action<World> build)
    {
        if (!scenes.ContainsKey(name)) sceneOrder.Add(name);
        scenes[name] = build;
    }

    public bool HasScene(string name) => scenes.ContainsKey(name);

    public Action<World>? SceneBuilder(string name) => scenes.TryGetValue(name, out var b) ? b : null;

    /// <summary>Scene names in the order they were registered (the build order).</summary>
    public IReadOnlyList<string> SceneNames => sceneOrder;
}
