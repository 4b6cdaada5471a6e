using Brennic.Ironvale;
using Ironvale.Platform.Network;
using Ironvale.Server;
using Microsoft.Extensions.Logging;

namespace Ironvale.Dedicated;

/// <summary>
/// The bots of a dedicated server: every room that asks for bots, connected in-process. The rooms are
/// shared out among a few hosts, each stepping its bots on a thread of its own.
/// </summary>
public sealed class ServerBots : IDisposable
{
    private readonly List<BotHost> hosts = new();

    private ServerBots(RoomServerHost server, ILogger log, int threads)
    {
        int seed = Environment.TickCount;
        for (int i = 0; i < threads; i++)
        {
            var host = new BotHost(BotContent.Create, () => new InProcessTransport(server.Service, () => server.Now), MainMenu.AppVersion,
                hostEveryRoom: true, seed: seed + i)
            {
                Share = (i, threads),
                BotKey = server.Service.Options.BotKey,
                Log = line => log.LogInformation("{Line}", line),
            };
            host.Start();
            hosts.Add(host);
        }
    }

    /// <summary>Threads for bots: half the processors, at most four (the room server wants the rest).</summary>
    public static int DefaultThreads => Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public static IDisposable Start(RoomServerHost server, ILoggerFactory logging)
    {
        var log = logging.CreateLogger("bots");
        var bots = new ServerBots(server, log, DefaultThreads);
        log.LogInformation("Hosting bots for rooms that ask for them, on {Threads} thread(s)", bots.hosts.Count);
        return bots;
    }

    public void Dispose()
    {
        foreach (var host in hosts) host.Dispose();
    }
}
