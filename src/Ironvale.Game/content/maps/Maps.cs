namespace Brennic.Ironvale;

/// <summary>
/// The game's maps by the base name of their level scenes, and preview scenes that show a map from the
/// inspector camera ("DesertPreview") or from a soldier's eyes ("DesertEyePreview") with nothing else in it.
/// </summary>
public static class Maps
{
    /// <summary>Endings that the level scenes of elimination and of search and destroy add to a map's name.</summary>
    public static readonly string[] ModeSuffixes = { "SAD", "EL" };

    private static readonly GameMap[] all = { new DesertMap(), new ForestMap(), new CityMap() };

    public static IReadOnlyList<GameMap> All => all;

    /// <summary>The map whose base name is <paramref name="name"/> ("DesertLevel"), or null.</summary>
    public static GameMap? Get(string name) => all.FirstOrDefault(m => m.Name == name);

    /// <summary>The map of a level scene: "CityLevelSAD" gives the city.</summary>
    public static GameMap? ForScene(string sceneName)
    {
        var map = Get(sceneName);
        if (map != null) return map;
        foreach (var suffix in ModeSuffixes)
            if (sceneName.EndsWith(suffix, StringComparison.Ordinal))
                return Get(sceneName[..^suffix.Length]);
        return null;
    }

    public static string PreviewScene(GameMap map) => ShortName(map) + "Preview";

    public static string EyePreviewScene(GameMap map) => ShortName(map) + "EyePreview";

    /// <summary>Registers both preview scenes of every map.</summary>
    public static void RegisterPreviews(GameContent content)
    {
        foreach (var map in all)
        {
            var m = map;
            content.RegisterScene(PreviewScene(m), world => BuildPreview(world, m, m.InspectorCamera));
            content.RegisterScene(EyePreviewScene(m), world => BuildPreview(world, m, m.SoldierView));
        }
    }

    private static string ShortName(GameMap map)
        => map.Name.EndsWith("Level", StringComparison.Ordinal) ? map.Name[..^"Level".Length] : map.Name;

    private static void BuildPreview(World world, GameMap map, MapPose view)
    {
        map.Build(world);
        var go = new GameObject(world, "Main Camera") { tag = "MainCamera" };
        go.transform.SetPositionAndRotation(view.position, view.rotation);
        var camera = go.AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 800f;
        camera.backgroundColor = world.RenderSettings.skyColor;
    }
}
