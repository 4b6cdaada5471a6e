using System.Net;
using System.Net.Sockets;

namespace Ironvale.Bench.Hostile;

/// <summary>
/// Source addresses on the loopback network. Every packet goes to the server on 127.0.0.1, but from
/// several 127.x.y.z addresses, so that the harness plays many distinct clients from one machine.
/// </summary>
public static class Loopback
{
    public static readonly IPAddress Server = IPAddress.Loopback;

    /// <summary>The address the legitimate players and the operator's probes come from.</summary>
    public static readonly IPAddress Honest = Address(200, 1);

    public static IPAddress Address(int group, int host) => new(new byte[] { 127, 0, (byte)group, (byte)host });

    /// <summary>An HTTP client whose connections leave from <paramref name="source"/>.</summary>
    public static HttpClient Http(IPAddress source, int port, double timeoutSeconds = 5)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(source, 0));
                    await socket.ConnectAsync(new IPEndPoint(Server, context.DnsEndPoint.Port), cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        handler.MaxConnectionsPerServer = 4; // well under the server's share per address, as a browser keeps it
        return new HttpClient(handler) { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(timeoutSeconds) };
    }
}
