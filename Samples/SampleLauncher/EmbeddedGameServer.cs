using System.Net;
using GameServer;
using Launcher;
using Platform;

namespace SampleLauncher;

/// <summary>The default run's game server: the sample's server in this process, for players on this machine, its scores in the launcher's data folder.</summary>
internal static class EmbeddedGameServer
{
    public const string DataFolderName = "game-server";

    public static GameServerHost Start(TextWriter log)
    {
        try
        {
            return GameServerHost.Start(new GameServerOptions
            {
                Address = IPAddress.Loopback,
                Port = GameServerOptions.DefaultPort,
                DataDirectory = Path.Combine(Application.PersistentDataPath, DataFolderName),
                Log = log,
            });
        }
        catch (IOException e)
        {
            throw new LauncherException($"The embedded game server cannot start ({e.Message}); is another launcher running? --content-url runs without it.");
        }
    }
}
