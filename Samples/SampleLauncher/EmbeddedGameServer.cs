using System.Net;
using GameServer;
using FireNet.Round;
using GameServer.Rounds;
using Launcher;
using Platform;

namespace SampleLauncher;

/// <summary>
/// The default run's game server: the sample's server in this process, for players on this machine,
/// its scores in the launcher's data folder, playing the round the sample content's global
/// configuration sets ("round" in "GlobalConfig.json").
/// </summary>
internal static class EmbeddedGameServer
{
    public const string DataFolderName = "game-server";

    public static GameServerHost Start(TextWriter log)
    {
        var round = ContentRound(log);
        try
        {
            return GameServerHost.Start(new GameServerOptions
            {
                Address = IPAddress.Loopback,
                Port = GameServerOptions.DefaultPort,
                DataDirectory = Path.Combine(Application.PersistentDataPath, DataFolderName),
                Log = log,
                Round = round,
            });
        }
        catch (IOException e)
        {
            throw new LauncherException($"The embedded game server cannot start ({e.Message}); is another launcher running? --content-url runs without it.");
        }
    }

    private static RoundSettings ContentRound(TextWriter log)
    {
        var globalConfig = Directory.Exists(EmbeddedContent.Folder)
            ? Directory.EnumerateFiles(EmbeddedContent.Folder, "GlobalConfig.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (globalConfig is null) return RoundSettings.Default;
        var (settings, problem) = RoundSettingsFile.ReadGlobalConfig(globalConfig);
        if (problem is not null) log.WriteLine($"Launcher: the sample content's round settings are not used ({problem}); the default round is played");
        return settings;
    }
}
