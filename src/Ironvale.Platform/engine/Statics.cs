namespace Ironvale.Platform.Engine;

/// <summary>Scene loading for game code, acting on the world being stepped.</summary>
public static class SceneManager
{
    public static void LoadScene(string name) => World.RequireCurrent().LoadScene(name);

    public static string activeSceneName => World.RequireCurrent().activeSceneName;
}

/// <summary>Object templates by resource path, from the content of the world being stepped.</summary>
public static class Resources
{
    public static Template? Load(string? path) => World.RequireCurrent().Content.LoadTemplate(path);
}

/// <summary>Backs the static <c>Instance</c> accessors: the scene's one T in the world being stepped.</summary>
public static class SceneInstance
{
    public static T? Get<T>() where T : Component => World.Current?.FindInstance<T>();
}
