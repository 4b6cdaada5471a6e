using Ironvale.Platform.Engine;

namespace Ironvale.Desktop.Tests;

public class DesktopPlatformAppTests
{
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("'; rm -rf ~; '", false)]
    [InlineData("", false)]
    public void Only_web_addresses_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, DesktopPlatformApp.IsWebAddress(url));
        // Accepted addresses stop at the check, so OpenURL runs only with refused ones, and the
        // refusal is then read from the log.
        if (opened) return;
        var world = new World();
        var app = world.AddSystem(new DesktopPlatformApp(() => { }));
        app.OpenURL(url);
        Assert.True(world.Log.Contains("only http and https", LogLevel.Warning));
    }

    [Fact]
    public void Quit_closes_the_window()
    {
        bool closed = false;
        var app = new World().AddSystem(new DesktopPlatformApp(() => closed = true));
        app.Quit();
        Assert.True(closed);
    }
}
