using System.Net;
using System.Net.Sockets;

namespace Ironvale.Bench.Hostile;

/// <summary>Idle TCP connections to the health and account listeners from ten addresses, held for the attack's time.</summary>
public static class HttpFlood
{
    public static IEnumerable<string> Run(Harness h)
    {
        int perListener = h.Count(3000);
        var sockets = new List<Socket>();
        int healthFailures = 0, healthChecks = 0;
        var stop = h.Deadline();
        try
        {
            foreach (int port in new[] { h.Server.HttpPort, h.Server.AccountPort })
                for (int i = 0; i < perListener && !stop.IsCancellationRequested; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    try
                    {
                        s.Bind(new IPEndPoint(Loopback.Address(1, 1 + i % 10), 0));
                        s.Connect(new IPEndPoint(Loopback.Server, port));
                        sockets.Add(s);
                    }
                    catch (SocketException) { s.Dispose(); }
                }
            // The server closes what it will not keep at once; what stays open is what it holds.
            Thread.Sleep(500);
            int closed = sockets.Count(IsClosedByServer);
            while (!stop.IsCancellationRequested)
            {
                healthChecks++;
                if (!h.Server.Healthy()) healthFailures++;
                Thread.Sleep(100);
            }
            yield return $"{sockets.Count} connections opened, {closed} closed at once by the server, {sockets.Count - closed} held";
            yield return $"health checks from another address during the flood: {healthChecks - healthFailures}/{healthChecks} answered";
        }
        finally
        {
            foreach (var s in sockets) s.Dispose();
        }
    }

    private static bool IsClosedByServer(Socket s)
    {
        try { return s.Poll(0, SelectMode.SelectRead) && s.Available == 0; }
        catch (SocketException) { return true; }
    }
}
