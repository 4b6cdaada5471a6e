/*
 * Tests that the desktop program refuses to open anything but web addresses, that quitting runs
 * the callback it was given, and that leaving a paused match ends in the menu scene. Each test
 * builds its own World, acts on it directly and reads the result from the log, a flag or the
 * active scene name.
 */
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

public class PausePanelLeaveTests
{
    [Fact]
    public void In_a_level_the_pause_panel_leaves_through_the_level_overlay()
    {
        var content = new GameContent();
        Brennic.Ironvale.TestLevels.Register(content);
        // Registered under the name asserted at the end, so that leaving the level has a scene to
        // load.
        content.RegisterScene("MenuScene", w => w.CreateObject("menu"));
        var world = new World(content);
        world.LoadSceneImmediate(Brennic.Ironvale.TestLevels.TeamDeathmatch);
        world.Step(1f / 60f);
        PausePanel.LeaveMatch(world);
        // Offline, the overlay's leave loads the manager's menu scene at once, not the first scene.
        world.Step(1f / 60f);
        Assert.Equal("MenuScene", world.activeSceneName);
    }
}
