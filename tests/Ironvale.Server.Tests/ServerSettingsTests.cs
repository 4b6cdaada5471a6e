namespace Ironvale.Server.Tests;

public sealed class ServerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets an empty folder of
    /// its own and Dispose deletes it. A settings file written by one test can't reach another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ironvale-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly Dictionary<string, string?> NoEnvironment = new();

    [Fact]
    public void Defaults_listen_on_loopback_on_the_standard_ports()
    {
        // No arguments, no variables and a folder without a settings file leave nothing but the
        // defaults.
        var s = ServerCommandLine.Load(Array.Empty<string>(), NoEnvironment, folder);
        Assert.Equal(("127.0.0.1", 27015, 27016, 27017), (s.Bind, s.Port, s.HttpPort, s.AccountPort));
        // The limits against hostile load are on unless turned down.
        Assert.Equal((32, 16, 5.0, 512, 1000, 32), (s.MaxPeersPerAddress, s.MaxRoomsPerAddress, s.HelloTimeoutSeconds, s.MaxBacklogKilobytes, s.MaxHttpConnections, s.MaxHttpConnectionsPerAddress));
        // The server's account allowances start where the account service's own defaults are.
        var a = new Ironvale.Server.Accounts.AccountServiceOptions();
        // Compared with a fresh AccountServiceOptions and not with numbers, so changing a default
        // on one side only makes this fail.
        Assert.Equal((a.RequestsPerMinute, a.PlayerRequestsPerMinute, a.SignInsPerDevicePerMinute, a.SignInsPerAddressPerMinute, a.RegistrationsPerAddressPerHour, a.RegistrationsPerMinute),
            (s.AccountRequestsPerMinute, s.AccountTicketRequestsPerMinute, s.AccountDeviceSignInsPerMinute, s.AccountAddressSignInsPerMinute, s.AccountAddressRegistrationsPerHour, s.AccountRegistrationsPerMinute));
        Assert.Null(s.PostgresConnectionString);
    }

    [Fact]
    public void The_player_database_comes_from_the_environment_or_the_command_line()
    {
        var env = new Dictionary<string, string?> { ["IRONVALE_POSTGRES_CONNECTION"] = "Host=db;Database=ironvale", ["IRONVALE_DATA"] = "/srv/ironvale" };
        // The -1 stands as an argument of its own and must be taken as the value of
        // --account-port, not as another option.
        var s = ServerCommandLine.Load(new[] { "--account-port", "-1" }, env, folder);
        Assert.Equal((-1, "/srv/ironvale", "Host=db;Database=ironvale"), (s.AccountPort, s.DataFolder, s.PostgresConnectionString));
    }

    [Fact]
    public void A_fleet_server_takes_its_directory_from_the_environment_and_its_public_address_from_the_command_line()
    {
        var env = new Dictionary<string, string?> { ["IRONVALE_DIRECTORY"] = "Host=db;Database=fleet" };
        var s = ServerCommandLine.Load(new[] { "--bind", "0.0.0.0", "--public-address", "rooms-2.example.net:27015" }, env, folder);
        Assert.Equal(("Host=db;Database=fleet", "rooms-2.example.net:27015"), (s.DirectoryConnectionString, s.PublicAddress));
        Assert.Null(ServerCommandLine.Load(Array.Empty<string>(), NoEnvironment, folder).DirectoryConnectionString);
    }

    [Fact]
    public void Command_line_beats_environment_beats_settings_file()
    {
        string file = Path.Combine(folder, ServerCommandLine.SettingsFileName);
        // Port is set in all three sources (1111, 3333, 5555) and the command line wins with 5555.
        // HttpPort is set in two and the environment wins with 4444. Bind and MaxRooms are only in
        // the file and come through unchanged.
        File.WriteAllText(file, """{ "Port": 1111, "HttpPort": 2222, "Bind": "0.0.0.0", "MaxRooms": 7 }""");
        var env = new Dictionary<string, string?> { ["IRONVALE_PORT"] = "3333", ["IRONVALE_HTTP_PORT"] = "4444" };
        var s = ServerCommandLine.Load(new[] { "--port", "5555" }, env, folder);
        Assert.Equal((5555, 4444, "0.0.0.0", 7), (s.Port, s.HttpPort, s.Bind, s.MaxRooms));

        // The folder does not exist, so port 1111 can only come from the file named by --config.
        // The arguments also mix both spellings, a value after a space and one after an equals
        // sign.
        var viaSwitch = ServerCommandLine.Load(new[] { "--config", file, "--http-port=-1", "--app-version", "1" }, NoEnvironment, "/nonexistent");
        Assert.Equal((1111, -1), (viaSwitch.Port, viaSwitch.HttpPort));
        Assert.Equal(new[] { "1" }, viaSwitch.AppVersions);
    }

    [Theory]
    [InlineData("--prot 1", "Unknown option")]
    [InlineData("--port", "needs a value")]
    [InlineData("--port 70000", "out of range")]
    [InlineData("--account-port 70000", "out of range")]
    [InlineData("--port abc", "Bad setting")]
    [InlineData("--bind example", "not an IP address")]
    [InlineData("--config missing.json", "not found")]
    [InlineData("--max-peers-per-address 0", "--max-peers-per-address must be above 0")]
    [InlineData("--hello-timeout -1", "--hello-timeout must be above 0")]
    [InlineData("--max-http-connections 0", "--max-http-connections must be above 0")]
    [InlineData("--account-device-sign-ins-per-minute 0", "--account-device-sign-ins-per-minute must be above 0")]
    [InlineData("--account-concurrent-hashes -1", "--account-concurrent-hashes must be 0")]
    [InlineData("--public-address rooms.example.net", "is not HOST:PORT")]
    [InlineData("--public-address ::1:27015", "is not HOST:PORT")]   // an IPv6 address goes in brackets
    [InlineData("--public-address rooms.example.net:0", "is not HOST:PORT")]
    [InlineData("--directory Host=db --bind 0.0.0.0", "needs --public-address")]
    public void Bad_settings_are_refused_with_a_message(string args, string message)
    {
        // The text is cut at every space, so "--port 70000" becomes two arguments and no value in
        // the cases above may contain a space itself.
        var e = Assert.Throws<ArgumentException>(() => ServerCommandLine.Load(args.Split(' '), NoEnvironment, folder));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Help_lists_every_option()
    {
        string help = ServerCommandLine.HelpText();
        // Variable names are looked for as well as switches, so the help has to mention
        // IRONVALE_PORT beside --port.
        foreach (var option in new[] { "--port", "--http-port", "--bind", "--config", "--help", "IRONVALE_PORT",
                     "--max-peers-per-address", "--max-rooms-per-address", "--hello-timeout", "--max-backlog-kb", "--max-http-connections", "--max-http-connections-per-address",
                     "--directory", "IRONVALE_DIRECTORY", "--public-address" })
            Assert.Contains(option, help);
        Assert.True(ServerCommandLine.WantsHelp(new[] { "--help" }));
    }
}
