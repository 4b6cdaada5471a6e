using System.Net;
using System.Net.Sockets;

namespace Ironvale.Bench.Hostile;

/// <summary>Random datagrams at the room port, as fast as one socket sends them, and what the server writes about them.</summary>
public static class JunkFlood
{
    public static IEnumerable<string> Run(Harness h)
    {
        int limit = h.Count(200_000);
        long linesBefore = h.Server.Lines;
        using var socket = new UdpClient(new IPEndPoint(Loopback.Address(6, 1), 0));
        var target = new IPEndPoint(Loopback.Server, h.Server.Port);
        var random = new Random(6);
        var buffer = new byte[600];
        var stop = h.Deadline();
        int sent = 0;
        // The attack's time, but at least a quarter of the datagrams however slowly a loaded machine sends them:
        // what is judged is how few lines they cost, which takes enough of them to tell.
        int atLeast = limit / 4;
        while (sent < limit && (!stop.IsCancellationRequested || sent < atLeast))
        {
            int length = random.Next(1, buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            try { socket.Send(buffer.AsSpan(0, length), target); }
            catch (SocketException) { }
            if (++sent % 2000 == 0) Thread.Sleep(1); // about 1.5 million a minute, as fast as the loopback takes them
        }
        while (!stop.IsCancellationRequested) Thread.Sleep(50);
        yield return $"{sent:N0} junk datagrams: the server wrote {h.Server.Lines - linesBefore:N0} lines about them";
    }
}
