/*
 * Builds the server's command line and runs the server behind it. Option validators and custom
 * parsers reject bad values while the arguments are parsed, so the action works only with values
 * that passed. The action starts the optional metrics endpoint, then the GameServerHost, and waits
 * until its token is cancelled. An IOException from either start becomes one line on the error
 * writer and a failed exit code. The error writer also serves as the running server's log.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using GameServer.Storage;
using FireNet.Round;
using GameServer.Rounds;
using ToolSupport;

namespace GameServer;

/// <summary>The game server's command line: serves until SIGINT or SIGTERM, then stops cleanly with exit code 0.</summary>
public static class ServerCommand
{
    public static Task<int> RunAsync(IReadOnlyList<string> args, TextWriter? output = null, TextWriter? error = null, CancellationToken cancellationToken = default)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        var port = new Option<int>("--port") { Description = "TCP port to listen on (0 takes a free port)", DefaultValueFactory = _ => GameServerOptions.DefaultPort };
        // Checks the range only. Text that is no int fails TryParse here and is left to the
        // option's own conversion, and a default value brings no token to check.
        port.Validators.Add(result =>
        {
            if (result.Tokens is [{ Value: var text }] && int.TryParse(text, out var value) && value is < 0 or > 65535)
                result.AddError($"--port {value} is not a port (0 to 65535).");
        });
        var address = new Option<IPAddress>("--address")
        {
            Description = "local IPv4 address to listen on (0.0.0.0: every interface)",
            DefaultValueFactory = _ => IPAddress.Loopback,
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // The family test is needed because TryParse also accepts IPv6 text such as ::1.
                if (IPAddress.TryParse(text, out var parsed) && parsed.AddressFamily == AddressFamily.InterNetwork) return parsed;
                result.AddError($"--address {text} is not an IPv4 address.");
                return null;
            },
        };
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "folder of the score file (SQLite), made when missing",
            DefaultValueFactory = _ => DefaultDataDirectory,
        };
        // Has no default, so a null value means the option was not given and the score file is
        // used.
        var redis = new Option<string?>("--redis")
        {
            Description = "host:port of a Redis server that holds the leaderboard, shared by every game server on it (in place of the score file)",
            CustomParser = result =>
            {
                var text = result.Tokens[0].Value;
                // Only checks the form and keeps the text, since RedisLeaderboardStore.Open takes
                // the string and splits it again.
                if (RedisEndPoint.TryParse(text, out _)) return text;
                result.AddError($"--redis {text} is not host:port.");
                return null;
            },
        };
        var roundSettings = new Option<RoundSettings>("--round-settings")
        {
            Description = "JSON file of a round's numbers (the names of RoundSettings; those left out keep their defaults)",
            DefaultValueFactory = _ => RoundSettings.Default,
            CustomParser = result =>
            {
                var path = result.Tokens[0].Value;
                var (settings, problem) = RoundSettingsFile.Read(path);
                if (problem is not null) result.AddError($"--round-settings {path}: {problem}");
                return settings;
            },
        };
        // Nullable, so that an absent option can be told from a given one and leaves the length
        // from --round-settings alone.
        var roundSeconds = new Option<int?>("--round-seconds") { Description = "length of a round in seconds, 1 to 3600 (default 90)" };
        roundSeconds.Validators.Add(result =>
        {
            if (result.Tokens is [{ Value: var text }] && int.TryParse(text, out var value) && value is < 1 or > 3600)
                result.AddError($"--round-seconds {value} is not a round length (1 to 3600 seconds).");
        });
        var claims = new Option<double?>("--claims-per-second") { Description = "put-out claims a player may make per second, twice as many at once (default 4)" };
        claims.Validators.Add(result =>
        {
            // The range is negated rather than written as two outer bounds because NaN parses as a
            // double and fails every comparison: this way it is rejected too.
            if (result.Tokens is [{ Value: var text }] && double.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, out var value) && !(value is >= 0.1 and <= 10_000))
                result.AddError($"--claims-per-second {text} is not an allowance (0.1 to 10000).");
        });
        var metricsPort = MetricsEndpoint.PortOption(GameServerMetrics.MeterName + ", Ostrel.Network");
        var metricsAddress = MetricsEndpoint.AddressOption();
        var root = new RootCommand("The firefighting game's server: players join over the secure handshake and play timed rounds on a burning street, the server deciding fires and points.")
        {
            port,
            address,
            dataDir,
            redis,
            roundSettings,
            roundSeconds,
            claims,
            metricsPort,
            metricsAddress,
        };
        root.SetAction(async (result, token) =>
        {
            GameServerHost server;
            IDisposable? metrics = null;
            try
            {
                // Runs only when a metrics port was given. It comes before the server start, so a
                // failure there leaves no server to close.
                if (result.GetValue(metricsPort) is { } metricsOn)
                    metrics = MetricsEndpoint.Start(result.GetRequiredValue(metricsAddress), metricsOn, GameServerMetrics.MeterName, "Ostrel.Network");
                var shared = result.GetValue(redis);
                var allowance = result.GetValue(claims);
                server = GameServerHost.Start(new GameServerOptions
                {
                    ClaimsPerSecond = allowance ?? new GameServerOptions().ClaimsPerSecond,
                    ClaimBurst = allowance is { } perSecond ? Math.Max(1, (int)Math.Ceiling(perSecond * 2)) : new GameServerOptions().ClaimBurst,
                    Port = result.GetValue(port),
                    Address = result.GetValue(address)!,
                    DataDirectory = shared is null ? result.GetValue(dataDir) : null,
                    Redis = shared,
                    Log = error,
                    Round = result.GetValue(roundSeconds) is { } seconds ? result.GetValue(roundSettings)! with { Seconds = seconds } : result.GetValue(roundSettings)!,
                });
            }
            catch (IOException e)
            {
                // The using declaration below is not reached on this path, so an endpoint already
                // started must be closed here.
                metrics?.Dispose();
                error.WriteLine($"{root.Name}: {e.Message}");
                return ExitCodes.Failed;
            }
            // Declared before the server's using block, so the endpoint is disposed after the
            // server. A null is allowed and skipped.
            using var metricsEndpoint = metrics;
            using (server)
            {
                output.WriteLine($"Game server listening on {server.EndPoint.Address} port {server.Port}, {server.Store}; Ctrl-C stops it.");
                output.Flush();
                try
                {
                    // The delay never elapses; cancelling the token ends it with the exception
                    // caught below, which is the normal way to stop.
                    await Task.Delay(Timeout.Infinite, token);
                }
                catch (OperationCanceledException)
                {
                }
                // Read inside the using block, while the server is not yet disposed.
                output.WriteLine($"Game server stopped ({server.ScoreUpdatesSent} score updates sent).");
            }
            return 0;
        });
        return ToolCommandLine.RunAsync(root, args, output, error, cancellationToken);
    }

    /// <summary>Beside the executable.</summary>
    public static string DefaultDataDirectory => Path.Combine(AppContext.BaseDirectory, "game-server-data");
}
