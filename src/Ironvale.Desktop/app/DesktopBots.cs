using Brennic.Ironvale;
using Ironvale.Platform.Network;

namespace Ironvale.Desktop;

/// <summary>
/// The bots of the rooms this copy's player makes or joins, run inside this program: the bot host
/// starts with the first room that asks for bots, claims every such room the player enters, and keeps
/// its bots there while humans remain (they leave with the last one, or when the program closes).
/// </summary>
public sealed class DesktopBots : IDisposable
{
    private readonly Func<BotHost> start;
    private string claimed = "";

    /// <param name="start">Makes and starts the host; called once, when a room first asks for bots.</param>
    public DesktopBots(Func<BotHost> start) => this.start = start;

    /// <summary>Bots on a thread of their own, connected the way <paramref name="servers"/> says.</summary>
    public static DesktopBots For(GameServers servers, Action<string> log) => new(() =>
    {
        var host = new BotHost(ClientContent.Create, servers.BotTransport(), DesktopApp.AppVersion, seed: Environment.TickCount) { Log = log };
        host.Start();
        return host;
    });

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
