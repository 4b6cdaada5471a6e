using Brennic.Ironvale;
using Ironvale.Platform.Network;
using Ironvale.Server;
using Microsoft.Extensions.Logging;

namespace Ironvale.Dedicated;

/// <summary>The bot host of a dedicated server: every room that asks for bots, connected in-process.</summary>
public static class ServerBots
{
    public static IDisposable Start(RoomServerHost server, ILoggerFactory logging)
    {
        var log = logging.CreateLogger("bots");
        var host = new BotHost(BotContent.Create, () => new InProcessTransport(server.Service, () => server.Now), MainMenu.AppVersion,
            hostEveryRoom: true, seed: Environment.TickCount)
        {
            Log = line => log.LogInformation("{Line}", line),
        };
        host.Start();
        log.LogInformation("Hosting bots for rooms that ask for them");
        return host;
    }
}
