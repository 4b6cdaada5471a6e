using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Ironvale.Server;

/// <summary>
/// Where the socket library's own lines go. Left alone it writes one console line per bad datagram,
/// which a flood of junk turns into gigabytes; here they pass through a <see cref="LogThrottle"/>.
/// The library keeps its logger in one static field, so only a process that runs the servers on their
/// own installs this; servers embedded in the game or in tests leave the field as it is.
/// </summary>
internal sealed class TransportLog : INetLogger
{
    private readonly LogThrottle throttle;

    private TransportLog(ILogger logger) => throttle = new LogThrottle(logger);

    public static void Install(ILogger logger) => NetDebug.Logger = new TransportLog(logger);

#pragma warning disable CA2254 // the library hands over its own format strings
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        string line = args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args);
        throttle.Log(level is NetLogLevel.Error or NetLogLevel.Warning ? LogLevel.Warning : LogLevel.Debug, "Transport: {Line}", line);
    }
#pragma warning restore CA2254
}
