using System.Globalization;

namespace Ironvale.Server.Fleet;

/// <summary>Where players reach one room server of the fleet: a host name or IP address and a UDP port.</summary>
public readonly record struct FleetAddress(string Host, int Port)
{
    /// <summary>Reads HOST:PORT, with an IPv6 address in brackets ([::1]:27015).</summary>
    public static bool TryParse(string? text, out FleetAddress address)
    {
        address = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        string host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        else if (host.Contains(':')) return false;
        if (host.Length == 0 || host.Any(char.IsWhiteSpace)) return false;
        if (!int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535) return false;
        address = new FleetAddress(host, port);
        return true;
    }

    public override string ToString() => Host.Contains(':') ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
