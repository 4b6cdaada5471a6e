namespace Brennic.Ironvale;

/// <summary>
/// The program without a window: remembers what was asked of it, so tests can see it. The desktop
/// program can bring its own (a browser through raylib's OpenURL, closing the window).
/// </summary>
public sealed class HeadlessPlatformApp : WorldSystem, IPlatformApp
{
    public List<string> OpenedUrls { get; } = new();

    public int QuitRequests { get; private set; }

    public void OpenURL(string url) => OpenedUrls.Add(url);

    public void Quit() => QuitRequests++;

    public int RestoreRequests { get; private set; }

    public bool RestoreServers()
    {
        RestoreRequests++;
        return false;
    }
}
