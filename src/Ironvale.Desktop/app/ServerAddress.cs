/*
 * Turns a piece of command-line text into a host and an optional port, and writes the pair back in
 * the same notation. TryParse splits the text by its brackets or its single colon, checks the
 * host, then the port, and fills the address only once both have passed. Bad input is reported by
 * a false result and a message, not by an exception.
 */
using System.Globalization;
using System.Net;

namespace Ironvale.Desktop;

/// <summary>A room server given on the command line: a host name or address and an optional port.</summary>
public readonly record struct ServerAddress(string Host, int? Port)
{
    public override string ToString()
    {
        // A parsed host holds a colon only if it is IPv6, so the brackets keep its colons apart
        // from the port's: host ::1 with port 7000 gives [::1]:7000.
        string host = Host.Contains(':') ? $"[{Host}]" : Host;
        return Port is int p ? $"{host}:{p}" : host;
    }

    /// <summary>Parses HOST, HOST:PORT, [IPv6] or [IPv6]:PORT; the host must be a valid DNS name or address.</summary>
    public static bool TryParse(string? text, out ServerAddress address, out string error)
    {
        address = default;
        error = "";
        if (string.IsNullOrWhiteSpace(text) || text.Length > 300)
        {
            error = "expected HOST or HOST:PORT";
            return false;
        }
        string host;
        string? port = null;
        if (text.StartsWith('['))
        {
            int close = text.IndexOf(']');
            if (close < 0) { error = "missing ']' after the IPv6 address"; return false; }
            host = text[1..close];
            string rest = text[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') { error = "expected ':' and a port after ']'"; return false; }
                port = rest[1..];
            }
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                error = $"'{host}' is not an IPv6 address";
                return false;
            }
        }
        else
        {
            int colon = text.IndexOf(':');
            // With two or more colons the port cannot be told from the address: ::1:7000 could end
            // in a group or a port.
            if (colon >= 0 && text.IndexOf(':', colon + 1) >= 0)
            {
                error = "write an IPv6 address in brackets: [ADDRESS]:PORT";
                return false;
            }
            host = colon >= 0 ? text[..colon] : text;
            port = colon >= 0 ? text[(colon + 1)..] : null;
            if (!IsHostName(host) && !IPAddress.TryParse(host, out _))
            {
                error = $"'{host}' is not a valid host name or address";
                return false;
            }
        }
        int? portNumber = null;
        // A trailing colon, as in "host:", leaves an empty port rather than null, so it is refused
        // here instead of counting as no port.
        if (port != null)
        {
            // NumberStyles.None takes digits only, so signs and spaces fail, as does a number too
            // big for an int.
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535)
            {
                error = $"'{port}' is not a port number (1 to 65535)";
                return false;
            }
            portNumber = p;
        }
        address = new ServerAddress(host, portNumber);
        return true;
    }

    /// <summary>A DNS name: labels of letters, digits and inner hyphens, separated by dots.</summary>
    private static bool IsHostName(string host)
    {
        if (host.Length == 0 || host.Length > 253) return false;
        foreach (var label in host.Split('.'))
        {
            // An empty label comes from a leading, doubled or trailing dot, so "a..b" and "a." are
            // both refused.
            if (label.Length == 0 || label.Length > 63) return false;
            if (label[0] == '-' || label[^1] == '-') return false;
            foreach (char c in label)
                if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        }
        return true;
    }
}
