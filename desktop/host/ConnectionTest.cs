using System.Net.Sockets;

namespace Desktop.Host;

/// <summary>
/// A real connection test: a TCP connection to host[:port] (443 when no port is given) within the
/// time-out, and never longer than <see cref="MaxTimeOut"/> whatever the caller asks, so a player
/// waiting on it hears back within seconds.
/// </summary>
public static class ConnectionTest
{
    public const int DefaultPort = 443;
    public const float MaxTimeOut = 5f;

    public static async Task<bool> Reach(string target, float timeOutSeconds)
    {
        var limit = TimeOut(timeOutSeconds);
        if (limit <= TimeSpan.Zero || !TrySplit(target, out var host, out var port)) return false;
        using var timeOut = new CancellationTokenSource(limit);
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(host, port, timeOut.Token);
            return client.Connected;
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>How long a test asked for that many seconds may take: never more than <see cref="MaxTimeOut"/>, nothing for a time-out that is no time.</summary>
    public static TimeSpan TimeOut(float seconds) =>
        TimeSpan.FromSeconds(float.IsNaN(seconds) ? 0f : Math.Clamp(seconds, 0f, MaxTimeOut));

    /// <summary>"host", "host:port" or "[v6 address]:port"; a bare v6 address has no port.</summary>
    internal static bool TrySplit(string target, out string host, out int port)
    {
        host = target.Trim();
        port = DefaultPort;
        if (host.StartsWith('['))
        {
            var end = host.IndexOf(']');
            if (end < 0) return false;
            var rest = host[(end + 1)..];
            host = host[1..end];
            if (rest.Length > 0 && (!rest.StartsWith(':') || !TryPort(rest[1..], out port))) return false;
        }
        else if (host.Count(c => c == ':') == 1)
        {
            var colon = host.IndexOf(':');
            if (!TryPort(host[(colon + 1)..], out port)) return false;
            host = host[..colon];
        }
        return host.Length > 0 && Uri.CheckHostName(host) != UriHostNameType.Unknown;
    }

    static bool TryPort(string text, out int port) => int.TryParse(text, out port) && port is > 0 and < 65536;
}
