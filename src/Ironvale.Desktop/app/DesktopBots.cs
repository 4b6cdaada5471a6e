using Brennic.Ironvale;
using Ironvale.Platform.Network;

namespace Ironvale.Desktop;

/// <summary>
/// The bots of the rooms this copy's player makes or joins, run inside this program: the bot host
/// starts with the first room that asks for bots, claims every such room the player enters, and keeps
/// its bots there while humans remain (they leave with the last one, or when the program closes). It
/// yields to a server that hosts bots itself: those stay when this copy's player goes.
/// </summary>
public sealed class DesktopBots : IDisposable
{
    private Func<BotHost> start;
    private string claimed = "";

    /// <param name="start">Makes and starts the host; called once, when a room first asks for bots.</param>
    public DesktopBots(Func<BotHost> start) => this.start = start;

    /// <summary>Bots on a thread of their own, connected the way <paramref name="servers"/> says.</summary>
    public static DesktopBots For(GameServers servers, Action<string> log) => new(Starter(servers, log));

    /// <summary>
    /// From now on the bots play on <paramref name="servers"/> (this copy's own, started when the ones it
    /// found went away): a host already running is let go, as its server and its rooms are gone.
    /// </summary>
    public void MoveTo(GameServers servers, Action<string> log)
    {
        Host?.Dispose();
        Host = null;
        claimed = "";
        start = Starter(servers, log);
    }

    private static Func<BotHost> Starter(GameServers servers, Action<string> log) => () =>
    {
        // Only other copies of the game, which yield too, can host bots on the servers this one runs:
        // there is no server's host to wait for.
        var host = CreateHost(servers.BotTransport(), Environment.TickCount, log, waitForServerHost: !servers.Embedded);
        // The server this program runs knows its bots by the key it made; a server elsewhere takes them for players.
        if (servers.EmbeddedRooms is { } rooms) host.BotKey = rooms.Service.Options.BotKey;
        host.Start();
        return host;
    };

    /// <summary>
    /// A host for a copy's own rooms: it plays whatever the window can, and yields to a host whose bots
    /// are in the room first; on a server that may host bots itself it waits a little longer for them.
    /// </summary>
    public static BotHost CreateHost(Func<IClientTransport> transport, int seed, Action<string>? log = null, bool waitForServerHost = true) =>
        new(ClientContent.Create, transport, DesktopApp.AppVersion, seed: seed)
        {
            Log = log,
            YieldsToOtherHosts = true,
            FillDelay = BotFillPolicy.DefaultFillDelay + (waitForServerHost ? BotFillPolicy.YieldMargin : 0f),
        };

    public BotHost? Host { get; private set; }

    /// <summary>Looks at the player's room once a frame; a new room that asks for bots is claimed.</summary>
    public void Watch(NetworkClient player)
    {
        var room = player.CurrentRoom;
        if (!player.InRoom || room == null || room.Name == claimed) return;
        if (BotRoomProperties.SkillOf(room.CustomProperties) == null) return;
        claimed = room.Name;
        Host ??= start();
        Host.Claim(room.Name);
    }

    public void Dispose() => Host?.Dispose();
}
