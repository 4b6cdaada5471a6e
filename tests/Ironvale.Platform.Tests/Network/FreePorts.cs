using System.Net;
using System.Net.Sockets;

namespace Ironvale.Platform.Tests.Network;

/// <summary>
/// Ports for a server that a test starts as a process of its own, which binds them a moment later. They are
/// picked below the range the kernel hands out for port 0 and for outgoing connections (32768 and up on Linux),
/// so no socket of this or of a test project running beside it is given one in that moment, and each is
/// checked free for both UDP and TCP on loopback first.
/// </summary>
internal static class FreePorts
{
    private const int Lowest = 20000, Highest = 32000;

    /// <summary>The first of <paramref name="count"/> consecutive free ports (a game server takes its port and the next two).</summary>
    public static int Block(int count)
    {
        for (int attempt = 0; attempt < 500; attempt++)
        {
            int first = Random.Shared.Next(Lowest, Highest - count);
            if (Enumerable.Range(first, count).All(IsFree)) return first;
        }
        throw new InvalidOperationException($"No {count} consecutive free ports between {Lowest} and {Highest}.");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
            using var tcp = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            tcp.Bind(new IPEndPoint(IPAddress.Loopback, port));
            tcp.Listen();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
