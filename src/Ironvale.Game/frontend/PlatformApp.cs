namespace Brennic.Ironvale;

/// <summary>The program of the world being stepped; a recording stand-in when the program brought none.</summary>
public static class PlatformApp
{
    public static IPlatformApp Current
    {
        get
        {
            var world = World.RequireCurrent();
            return world.FindSystem<IPlatformApp>() ?? world.GetSystem<HeadlessPlatformApp>();
        }
    }

    public static void OpenURL(string url) => Current.OpenURL(url);

    public static void Quit() => Current.Quit();

    public static bool RestoreServers() => Current.RestoreServers();
}
