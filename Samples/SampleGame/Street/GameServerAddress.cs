/*
 * Turns the text of a global configuration into a host and port. From reads the JSON and passes
 * its one field to Parse, which answers null for an address it cannot use. In that case, or when
 * the text cannot be read, From falls back to the two constants.
 */
using Platform;

namespace SampleGame.Street;

/// <summary>Where the game server is: the global configuration's "gameServer" ("host:port"), else the default run's.</summary>
public static class GameServerAddress
{
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 18480;

    public static (string Host, int Port) From(string globalConfigText)
    {
        try
        {
            // Blank text is read as an empty object, so it leads to the default without the
            // warning below.
            var config = JsonReader.FromJson<GlobalGameConfig>(string.IsNullOrWhiteSpace(globalConfigText) ? "{}" : globalConfigText, "the global configuration");
            if (Parse(config.gameServer) is { } address) return address;
        }
        catch (FormatException e)
        {
            Log.Warning("Fire street: the global configuration cannot be read (" + e.Message + "); the default game server is used.");
        }
        return (DefaultHost, DefaultPort);
    }

    public static (string Host, int Port)? Parse(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        // The last colon splits the address: "localhost:9000" gives ("localhost", 9000), while
        // "localhost", ":9000" and "localhost:70000" give null.
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], out var port) || port is < 1 or > 65535) return null;
        return (address[..colon], port);
    }

    private sealed class GlobalGameConfig
    {
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1805", Justification = "The JSON reader sets it; the explicit null tells the compiler so.")]
        public string? gameServer = null;
    }
}
