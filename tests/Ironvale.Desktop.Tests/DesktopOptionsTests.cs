using Ironvale.Desktop;

namespace Ironvale.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void NoArgumentsOpenTheDefaultProfileUntilTheWindowCloses()
    {
        Assert.True(DesktopOptions.TryParse([], out var o, out _));
        Assert.Equal("default", o.Profile);
        // Null means that an option was not given, which keeps it apart from any value a user
        // could type.
        Assert.Null(o.Server);
        Assert.Null(o.Level);
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Help);
        Assert.Null(o.Port);
    }

    [Fact]
    public void EveryOptionIsTakenInBothSpellings()
    {
        // Three options take their value from the next argument and three after an equals sign,
        // mixed in one line to show that the forms can stand side by side.
        string[] args = ["--profile", "second_player", "--server=example.org:7000", "--level", "DesertLevel",
            "--players=4", "--screenshot", "shots/first.png", "--frames=30"];
        Assert.True(DesktopOptions.TryParse(args, out var o, out string error), error);
        Assert.Equal("second_player", o.Profile);
        Assert.Equal(new ServerAddress("example.org", 7000), o.Server);
        Assert.Equal("DesertLevel", o.Level);
        Assert.Equal(4, o.Players);
        Assert.Equal(30, o.Frames);
        // The relative path comes back absolute. Its root depends on the working directory, so
        // only the end is compared, with the platform's own separator.
        Assert.True(Path.IsPathRooted(o.ScreenshotPath));
        Assert.EndsWith(Path.Combine("shots", "first.png"), o.ScreenshotPath);
    }

    /// <summary>
    /// Without --players the count is 10 when bots are asked for and 2 when they are not; a given
    /// number wins, as the 4 does here. The skill is read without regard to case.
    /// </summary>
    [Theory]
    [InlineData("--level DesertLevel --bots normal", Brennic.Ironvale.BotSkill.Normal, 10)]
    [InlineData("--level CityLevelSAD --bots=HARD --players 4", Brennic.Ironvale.BotSkill.Hard, 4)]
    [InlineData("--level ForestLevel", null, 2)]
    public void QuickPlayWithBotsFillsAFullMatchUnlessThePlayersAreGiven(string line, Brennic.Ironvale.BotSkill? bots, int players)
    {
        Assert.True(DesktopOptions.TryParse(line.Split(' '), out var o, out string error), error);
        Assert.Equal(bots, o.Bots);
        Assert.Equal(players, o.Players);
    }

    [Fact]
    public void AScreenshotWithoutAFrameCountRunsAFixedNumberOfFrames()
    {
        // Without --frames the count would be null, as for an empty command line; a screenshot
        // puts the default in its place. A given count is kept, as the 30 above shows.
        Assert.True(DesktopOptions.TryParse(["--screenshot", "a.png"], out var o, out _));
        Assert.Equal(DesktopOptions.DefaultScreenshotFrames, o.Frames);
    }

    /// <summary>
    /// A word starting with two dashes is not taken as a value, so "--profile --level X" lacks one,
    /// while "-5" is taken and then fails the number check. An IPv6 host needs brackets because its
    /// colons would mix with the one before the port. The --port option is stricter than the port
    /// in an address: it refuses 65534, while an address accepts 65535.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "unknown option")]
    [InlineData("--profile", "needs a value")]
    [InlineData("--profile --level X", "needs a value")]
    [InlineData("--profile ../other", "profile name")]
    [InlineData("--profile a/b", "profile name")]
    [InlineData("--profile a --profile b", "given twice")]
    [InlineData("--server host:0", "port number")]
    [InlineData("--server host:65536", "port number")]
    [InlineData("--server host:80x", "port number")]
    [InlineData("--server -bad-.org", "not a valid host")]
    [InlineData("--server fe80::1", "brackets")]
    [InlineData("--server [not-v6]:80", "not an IPv6 address")]
    [InlineData("--level ../../etc/passwd", "scene name")]
    [InlineData("--level DesertLevel --players 0", "1 to 10")]
    [InlineData("--level DesertLevel --players 11", "1 to 10")]
    [InlineData("--level DesertLevel --players two", "1 to 10")]
    [InlineData("--players 2", "needs --level")]
    [InlineData("--bots easy", "needs --level")]
    [InlineData("--level DesertLevel --bots none", "easy, normal or hard")]
    [InlineData("--level DesertLevel --bots", "needs a value")]
    [InlineData("--screenshot shot.jpg", "ending in .png")]
    [InlineData("--port 65534", "port number")]
    [InlineData("--port 0", "port number")]
    [InlineData("--server example.org --port 4000", "--server HOST:PORT")]
    [InlineData("--frames 0", "whole number")]
    [InlineData("--frames -5", "whole number")]
    public void BadCommandLinesAreRefusedWithAReason(string line, string reason)
    {
        Assert.False(DesktopOptions.TryParse(line.Split(' '), out _, out string error));
        // Only a fragment of the message is compared, so the wording around it can change freely.
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Brackets belong to the written form only, so Host holds the bare "::1". A null port means
    /// that the text named none.
    /// </summary>
    [Theory]
    [InlineData("localhost", "localhost", null)]
    [InlineData("127.0.0.1:5055", "127.0.0.1", 5055)]
    [InlineData("[::1]:9000", "::1", 9000)]
    [InlineData("[::1]", "::1", null)]
    [InlineData("game-server.example.org:65535", "game-server.example.org", 65535)]
    public void ServerAddressesKeepHostAndPort(string text, string host, int? port)
    {
        Assert.True(ServerAddress.TryParse(text, out var a, out string error), error);
        Assert.Equal(host, a.Host);
        Assert.Equal(port, a.Port);
        // Printing gives back a form that parses to the same address.
        Assert.True(ServerAddress.TryParse(a.ToString(), out var again, out _));
        // For this to hold, ToString has to put the brackets back round an IPv6 host, since a bare
        // one is refused.
        Assert.Equal(a, again);
    }

    [Fact]
    public void HelpNamesEveryOption()
    {
        Assert.True(DesktopOptions.TryParse(["--help"], out var o, out _));
        Assert.True(o.Help);
        // The list is kept by hand, so a new option is checked against the help text only once it
        // is added here.
        foreach (var option in new[] { "--profile", "--server", "--port", "--level", "--players", "--screenshot", "--frames", "--help" })
            Assert.Contains(option, DesktopOptions.Usage);
    }
}

public class WindowSettingsTests
{
    [Theory]
    [InlineData(0, 144, false, 144)]  // the display's own rate
    [InlineData(0, 0, false, 60)]     // a display that does not say
    [InlineData(120, 60, false, 120)] // the player's choice
    [InlineData(0, 144, true, 60)]    // nobody sees a hidden window
    [InlineData(240, 144, true, 60)]
    public void The_frame_cap_is_the_displays_rate_unless_chosen_and_60_while_hidden(int stored, int display, bool hidden, int cap)
        => Assert.Equal(cap, WindowSettings.Cap(stored, display, hidden));
}
