/*
 * Starts a room server and, when the account port is zero or above, an account service, then holds
 * the process until a signal asks it to end. Bad arguments are reported before the logger exists,
 * so they go to the error stream, while later failures go to the log. The parts start in the order
 * room server, account service, caller's extra, and stop in the reverse order. The exit code is 0
 * for help or an orderly stop, 2 for refused arguments and 1 when a server fails to start.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server;

/// <summary>
/// Runs the servers as an executable: settings from the command line, the environment and the settings
/// file; the room server and the account service; until SIGTERM or Ctrl+C. A program that runs more
/// beside them (the dedicated server and its bots) passes what to start once they listen.
/// </summary>
public static class ServerRunner
{
    /// <param name="program">The executable's name, for the help text and the log.</param>
    /// <param name="extraOptions">Options of that program beyond the servers' own, for the help text.</param>
    /// <param name="beside">Started once the servers listen and disposed before they stop.</param>
    public static async Task<int> RunAsync(string[] args, string program = "ironvale-server",
        IReadOnlyList<(string Switch, string Help)>? extraOptions = null,
        Func<RoomServerHost, ILoggerFactory, IDisposable?>? beside = null)
    {
        // Help is answered before Load runs, so a bad setting cannot keep it from being printed.
        if (ServerCommandLine.WantsHelp(args))
        {
            Console.WriteLine(ServerCommandLine.HelpText(program, extraOptions));
            return 0;
        }
        RoomServerSettings settings;
        // A bare "--" is dropped wherever it stands, so "-- x y" reaches Load as "x y". Only an
        // ArgumentException becomes exit code 2; other exceptions leave the method.
        try { settings = ServerCommandLine.Load(args.Where(a => a != "--").ToArray()); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{program}: {e.Message}");
            return 2;
        }

        // Declared before the host, so it is disposed after it and can still take the host's last
        // lines.
        using var loggerFactory = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(LogLevel.Information)
            .AddFilter("Microsoft", LogLevel.Warning));
        var log = loggerFactory.CreateLogger(program);
        // Installed before the host is built, so the socket library's lines from the start already
        // pass through the throttle.
        TransportLog.Install(loggerFactory.CreateLogger("Ironvale.Server.Transport"));

        var stop = new TaskCompletionSource();
        // Cancel holds off the default end of the process, so the shutdown below gets to run.
        // TrySetResult lets a second signal pass without an exception.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.TrySetResult(); });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; stop.TrySetResult(); });

        await using var host = new RoomServerHost(settings, loggerFactory);
        try { await host.StartAsync(); }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException)
        {
            log.LogCritical("Could not start: {Message}", e.Message);
            return 1;
        }
        Accounts.AccountServiceHost? accounts = null;
        if (settings.AccountPort >= 0)
        {
            // A blank connection string is passed on as null. A hash limit of zero or less becomes
            // half the processors but at least one: 8 give 4, and 1 gives 1.
            accounts = new Accounts.AccountServiceHost(new Accounts.AccountServiceOptions
            {
                Port = settings.AccountPort,
                Bind = System.Net.IPAddress.Parse(settings.Bind),
                DataFolder = settings.DataFolder,
                PostgresConnectionString = string.IsNullOrWhiteSpace(settings.PostgresConnectionString) ? null : settings.PostgresConnectionString,
                MaxConnections = settings.MaxHttpConnections,
                MaxConnectionsPerAddress = settings.MaxHttpConnectionsPerAddress,
                RequestsPerMinute = settings.AccountRequestsPerMinute,
                PlayerRequestsPerMinute = settings.AccountTicketRequestsPerMinute,
                SignInsPerDevicePerMinute = settings.AccountDeviceSignInsPerMinute,
                SignInsPerAddressPerMinute = settings.AccountAddressSignInsPerMinute,
                RegistrationsPerAddressPerHour = settings.AccountAddressRegistrationsPerHour,
                RegistrationsPerMinute = settings.AccountRegistrationsPerMinute,
                MaxConcurrentHashes = settings.AccountConcurrentHashes > 0 ? settings.AccountConcurrentHashes : Math.Max(1, Environment.ProcessorCount / 2),
            }, logging => logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }).AddFilter("Microsoft", LogLevel.Warning));
            try
            {
                await accounts.StartAsync();
                // Takes the port from the running service, not from the settings, where it may be
                // 0.
                log.LogInformation("Account service on http://{Bind}:{Port}/ ({Store})", settings.Bind, accounts.Port,
                    settings.PostgresConnectionString is { Length: > 0 } ? "PostgreSQL" : "SQLite in " + Path.GetFullPath(settings.DataFolder));
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or System.Net.Sockets.SocketException)
            {
                log.LogCritical("Could not start the account service: {Message}", e.Message);
                // The room server is already up at this point, so it is stopped before the method
                // gives up.
                await host.StopAsync();
                return 1;
            }
        }
        if (settings.Bind != "127.0.0.1" && settings.Bind != "::1")
            log.LogWarning("Listening on {Bind}: the servers are reachable from the network", settings.Bind);
        var extra = beside?.Invoke(host, loggerFactory);
        // The task stays completed, so a signal that came during the start ends this wait at once.
        await stop.Task;
        log.LogInformation("Shutting down");
        // The extra was handed the host, so it goes first, while both servers still run.
        extra?.Dispose();
        if (accounts != null) await accounts.StopAsync();
        await host.StopAsync();
        return 0;
    }
}
