/*
 * Splits and checks host:port text, for the option parser and again when the Redis store opens.
 */
namespace GameServer.Storage;

/// <summary>A Redis server's address as the command line takes it: host:port.</summary>
public static class RedisEndPoint
{
    public static bool TryParse(string text, out (string Host, int Port) endPoint)
    {
        endPoint = default;
        // The last colon separates the port, so [::1]:6379 gives host ::1, brackets stripped, and
        // port 6379.
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), System.Globalization.NumberStyles.None, null, out var port) || port is < 1 or > 65535) return false;
        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        if (Uri.CheckHostName(host) == UriHostNameType.Unknown) return false;
        endPoint = (host, port);
        return true;
    }
}
