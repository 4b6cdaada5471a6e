using Ironvale.Desktop;

namespace Ironvale.Desktop.Tests;

public sealed class GameServersTests : IDisposable
{
    /// <summary>
    /// A fresh GUID per test instance keeps the account database of one run out of another's.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "ironvale-servers-" + Guid.NewGuid().ToString("N"));
    private readonly string? previousData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public GameServersTests() => Environment.SetEnvironmentVariable("XDG_DATA_HOME", data);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", previousData);
        // A folder that was never created also ends here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The account service is expected at the room port plus 2: 7000 gives 7002, and with no port
    /// given 27015 gives 27017. An IPv6 host loses its brackets as RoomHost but needs them again in
    /// the URI.
    /// </summary>
    [Theory]
    [InlineData("example.org:7000", "example.org", 7000, "http://example.org:7002/")]
    [InlineData("example.org", "example.org", 27015, "http://example.org:27017/")]
    [InlineData("[::1]:4000", "::1", 4000, "http://[::1]:4002/")]
    public void AGivenServerHasItsAccountServiceTwoPortsUp(string text, string host, int port, string accounts)
    {
        Assert.True(ServerAddress.TryParse(text, out var address, out _));
        using var servers = GameServers.Remote(address);
        Assert.Equal((host, port), (servers.RoomHost, servers.RoomPort));
        Assert.Equal(new Uri(accounts), servers.AccountService);
        Assert.False(servers.Embedded);
    }

    [Fact]
    public void TheFirstCopyStartsTheServersAndTheSecondUsesThem()
    {
        int port = Ironvale.Platform.Tests.Network.FreePorts.Block(3);
        var lines = new List<string>();
        using (var first = GameServers.Local(port, lines.Add))
        {
            Assert.True(first.Embedded);
            Assert.True(File.Exists(Path.Combine(data, "ironvale", "accounts.db")), "the account database is not in the data folder");
            using var second = GameServers.Local(port, lines.Add);
            Assert.False(second.Embedded);
            Assert.Equal(first.AccountService, second.AccountService);
            Assert.True(GameServers.HealthCheck("127.0.0.1", port + 1, TimeSpan.FromSeconds(30)));
            // The second copy leaving does not take the first one's servers with it.
            second.Dispose();
            Assert.True(GameServers.HealthCheck("127.0.0.1", port + 1, TimeSpan.FromSeconds(30)));
        }
        Assert.False(GameServers.HealthCheck("127.0.0.1", port + 1, TimeSpan.FromSeconds(1)));
        Assert.Contains(lines, l => l.StartsWith("Started the room server"));
        // A slow first answer sends the second copy down the path for a copy that started at the same moment;
        // either way it must use the first one's servers.
        Assert.Contains(lines, l => l.StartsWith("Using the server already running") || l.StartsWith("Using the server another copy started"));
    }
}
