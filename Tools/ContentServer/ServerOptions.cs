/*
 * Turns an argument list into a root, ports and an address by reading it as name and value pairs.
 * The first bad entry throws a FormatException whose message names the problem. The root stays
 * plain text here; whether the folder exists is not checked.
 */
using System.Globalization;
using System.Net;

namespace ContentServer;

/// <summary>Command line of the tool: --root DIR, --port N (repeated, one mirror each), --address IP.</summary>
internal sealed record ServerOptions(string Root, IReadOnlyList<int> Ports, IPAddress Address)
{
    public const string Usage = "usage: ContentServer --root DIR [--port N]... [--address IP]\n" +
        "  serves DIR on one mirror per --port (0 or none: a free port) of IP (127.0.0.1 by default)";

    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        string? root = null;
        var ports = new List<int>();
        var address = IPAddress.Loopback;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Checked before the name is looked at, so an unknown option in last place is reported
            // as needing a value.
            if (i + 1 >= args.Count) throw new FormatException($"{name} needs a value.");
            // Steps onto the value, and the loop's own increment then moves to the next name: a
            // pair at 0 and 1 is followed by 2.
            var value = args[++i];
            switch (name)
            {
                // A repeated --root or --address overwrites the earlier one, while each --port
                // adds to the list.
                case "--root":
                    root = value;
                    break;
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
                        throw new FormatException($"'{value}' is not a port (0 to 65535).");
                    ports.Add(port);
                    break;
                case "--address":
                    address = IPAddress.TryParse(value, out var parsed) ? parsed : throw new FormatException($"'{value}' is not an IP address.");
                    break;
                default:
                    throw new FormatException($"Unknown option '{name}'.");
            }
        }
        if (root is null) throw new FormatException("--root is required.");
        if (ports.Count == 0) ports.Add(0);
        return new ServerOptions(root, ports, address);
    }
}
