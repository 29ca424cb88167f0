using System.Net;
using GameServer;

namespace Launcher;

/// <summary>The default run's game server: the sample's server in this process, for players on this machine.</summary>
internal static class EmbeddedGameServer
{
    public static GameServerHost Start()
    {
        try
        {
            return GameServerHost.Start(new GameServerOptions { Address = IPAddress.Loopback, Port = GameServerOptions.DefaultPort });
        }
        catch (IOException e)
        {
            throw new LauncherException($"The embedded game server cannot listen on port {GameServerOptions.DefaultPort} ({e.Message}); is another launcher running? --content-url runs without it.");
        }
    }
}
