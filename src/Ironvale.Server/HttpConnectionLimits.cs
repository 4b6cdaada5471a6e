using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Ironvale.Server;

/// <summary>
/// Bounds on what HTTP clients may hold open, so that a flood of idle connections cannot run the
/// process out of file descriptors or memory and take the rooms down with it: connections per
/// listener and per client address, and short deadlines for idle and slow ones. Beyond a limit a
/// connection is closed at once, before anything is read from it.
/// </summary>
public sealed class HttpConnectionLimits
{
    private readonly object gate = new();
    private readonly Dictionary<string, int> open = new(StringComparer.Ordinal);
    private long refused;

    public HttpConnectionLimits(int maxConnections, int maxPerAddress)
    {
        if (maxConnections < 1 || maxPerAddress < 1) throw new ArgumentOutOfRangeException(nameof(maxConnections), "HTTP connection limits must be positive.");
        MaxConnections = maxConnections;
        MaxPerAddress = maxPerAddress;
    }

    public int MaxConnections { get; }

    public int MaxPerAddress { get; }

    /// <summary>Connections closed because their address had used its share.</summary>
    public long RefusedPerAddress => Interlocked.Read(ref refused);

    /// <summary>Sets the listener-wide limits and deadlines on Kestrel.</summary>
    public void ApplyTo(KestrelServerOptions kestrel)
    {
        kestrel.AddServerHeader = false;
        kestrel.Limits.MaxConcurrentConnections = MaxConnections;
        kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
        kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(20);
        kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
    }

    /// <summary>Listens on an endpoint with the per-address share enforced.</summary>
    public void Listen(KestrelServerOptions kestrel, IPAddress address, int port)
        => kestrel.Listen(address, port, listen => listen.Use(next => async connection =>
        {
            string client = connection.RemoteEndPoint is IPEndPoint ip
                ? (ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address).ToString()
                : "";
            if (!TryOpen(client))
            {
                Interlocked.Increment(ref refused);
                return; // returning without a word closes the connection
            }
            try { await next(connection); }
            finally { Close(client); }
        }));

    private bool TryOpen(string client)
    {
        lock (gate)
        {
            int n = open.GetValueOrDefault(client);
            if (n >= MaxPerAddress) return false;
            open[client] = n + 1;
            return true;
        }
    }

    private void Close(string client)
    {
        lock (gate)
        {
            int n = open.GetValueOrDefault(client);
            if (n <= 1) open.Remove(client);
            else open[client] = n - 1;
        }
    }
}
