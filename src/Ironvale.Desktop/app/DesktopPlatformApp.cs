using System.Diagnostics;
using Brennic.Ironvale;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>
/// The window's answer to the menu's quit and web-page buttons, and to servers that went away. Pages open in the user's browser
/// through xdg-open with the address as a plain argument (no shell), and only http and https
/// addresses are opened.
/// </summary>
public sealed class DesktopPlatformApp : WorldSystem, IPlatformApp
{
    private readonly Action quit;
    private readonly Func<bool> restoreServers;

    public DesktopPlatformApp(Action quit, Func<bool>? restoreServers = null)
    {
        this.quit = quit;
        this.restoreServers = restoreServers ?? (() => false);
    }

    public void Quit() => quit();

    public bool RestoreServers() => restoreServers();

    public void OpenURL(string url)
    {
        if (!IsWebAddress(url))
        {
            World.Log.Write(LogLevel.Warning, $"Not opening '{url}': only http and https addresses are opened.");
            return;
        }
        try
        {
            var info = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using var process = Process.Start(info);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            World.Log.Write(LogLevel.Warning, $"Could not open {url}: {e.Message}");
        }
    }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
