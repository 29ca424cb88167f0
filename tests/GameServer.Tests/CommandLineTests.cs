/*
 * Drives the server's command line from the arguments to the exit code. Most tests go through Run,
 * which calls ServerCommand in this process and hands back the code with both captured outputs;
 * the signal test starts a separate process, because a signal would hit the test run itself. The
 * expected codes are 0 for help and a clean stop, 64 for bad arguments and 1 for a start that
 * fails. The failure tests first occupy or spoil the port or folder, then expect one line of
 * error.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using FireNet;
using GameServer;

namespace GameServer.Tests;

[Trait("Category", "Process")]
[Collection(GameServerCollection.Name)]
public sealed class CommandLineTests
{
    /// <summary>
    /// There is no time limit here: the arguments must make the command end by itself, since one
    /// that went on serving would leave the await pending.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await ServerCommand.RunAsync(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Help_lists_the_options()
    {
        var (code, output, _) = await Run("--help");

        Assert.Equal(0, code);
        Assert.Contains("--port", output);
        Assert.Contains("--address", output);
        Assert.Contains("--data-dir", output);
        Assert.Contains("--redis", output);
    }

    /// <summary>
    /// A row with an option alone tests the missing value. 70000 is above 65535, the highest port,
    /// and ::1 is a valid address but an IPv6 one. BAD_JSON and BAD_NUMBERS are not passed on as
    /// they stand; the test body swaps them for file paths.
    /// </summary>
    [Theory]
    [InlineData("--port", "abc")]
    [InlineData("--port", "70000")]
    [InlineData("--port")]
    [InlineData("--address", "localhost")]
    [InlineData("--address", "::1")]
    [InlineData("--address")]
    [InlineData("--redis", "127.0.0.1")]
    [InlineData("--redis", "127.0.0.1:0")]
    [InlineData("--redis", "127.0.0.1:6379x")]
    [InlineData("--redis", ":6379")]
    [InlineData("--redis", "bad host:6379")]
    [InlineData("--data-dir")]
    [InlineData("--colour", "red")]
    [InlineData("extra")]
    [InlineData("--round-seconds", "0")]
    [InlineData("--round-seconds", "3601")]
    [InlineData("--round-settings", "/no/such/round.json")]
    [InlineData("--claims-per-second", "0")]
    [InlineData("--claims-per-second", "many")]
    [InlineData("--round-settings", "BAD_JSON")]
    [InlineData("--round-settings", "BAD_NUMBERS")]
    public async Task A_bad_command_line_is_one_line_and_exit_code_64(params string[] args)
    {
        using var folder = new TemporaryFolder();
        var files = new Dictionary<string, string> { ["BAD_JSON"] = "{ \"seconds\": ", ["BAD_NUMBERS"] = "{ \"seconds\": 60, \"houses\": 0 }" };
        // An argument that matches a key becomes the path of a file holding that text, and others
        // pass unchanged. BAD_JSON breaks off after a colon and cannot be parsed; BAD_NUMBERS is
        // valid JSON whose zero houses must be refused by a check of the values.
        args = args.Select(a => files.TryGetValue(a, out var text) ? Write(folder, a, text) : a).ToArray();
        var (code, output, error) = await Run(args);

        Assert.Equal(64, code);
        Assert.Equal("", output);
        // The closing line break is trimmed first, or the split would yield a second, empty piece.
        Assert.Single(error.TrimEnd().Split('\n'));
        // Lines of a .NET stack trace begin this way, so an exception printed whole fails here.
        Assert.DoesNotContain("   at ", error);
    }

    private static string Write(TemporaryFolder folder, string name, string text)
    {
        var path = folder.Combine(name + ".json");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public async Task A_port_in_use_is_one_line_and_a_failure()
    {
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. Holding it on every interface also covers the
        // loopback address the command listens on by default.
        held.Bind(new IPEndPoint(IPAddress.Any, 0));
        held.Listen();

        var (code, _, error) = await Run("--port", ((IPEndPoint)held.LocalEndPoint!).Port.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(1, code);
        Assert.Contains("cannot be used", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    /// <summary>127.0.0.2 is this machine too, but not the address the server was told to listen on.</summary>
    [Fact]
    public void The_server_listens_on_127_0_0_1_unless_given_another_address()
    {
        using (var local = GameServerHost.Start(new GameServerOptions { Port = 0 }))
        {
            Assert.Equal(new IPEndPoint(IPAddress.Loopback, local.Port), local.EndPoint);
            Assert.Equal(SocketError.ConnectionRefused, ConnectError(IPAddress.Parse("127.0.0.2"), local.Port));
            Assert.Equal(SocketError.Success, ConnectError(IPAddress.Loopback, local.Port));
        }

        using var everywhere = GameServerHost.Start(new GameServerOptions { Address = IPAddress.Any, Port = 0 });
        Assert.Equal(IPAddress.Any, everywhere.EndPoint.Address);
        Assert.Equal(SocketError.Success, ConnectError(IPAddress.Parse("127.0.0.2"), everywhere.Port));
    }

    [Fact]
    public async Task A_data_folder_another_server_holds_is_one_line_and_a_failure()
    {
        using var data = new TemporaryFolder();
        // This server holds the folder until the test ends. Being declared after the folder, it is
        // disposed before the folder is.
        using var first = GameServerHost.Start(new GameServerOptions { Port = 0, DataDirectory = data.Path });

        var (code, _, error) = await Run("--port", "0", "--data-dir", data.Path);

        Assert.Equal(1, code);
        Assert.Contains("in use by another game server", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_is_one_line_and_a_failure()
    {
        using var data = new TemporaryFolder();
        var file = data.Combine("not-a-folder");
        File.WriteAllText(file, "");

        var (code, _, error) = await Run("--port", "0", "--data-dir", file);

        Assert.Equal(1, code);
        Assert.Contains("cannot be used", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task An_address_this_machine_does_not_have_is_one_line_and_a_failure()
    {
        // TEST-NET-1 (192.0.2.0/24) is set aside for documentation and never assigned to a machine.
        var (code, _, error) = await Run("--address", "192.0.2.1", "--port", "0");

        Assert.Equal(1, code);
        Assert.Contains("cannot be used", error);
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    /// <summary>
    /// Turns the outcome of a connect into a value that can be asserted: Success when it completes,
    /// else the socket's error code. The connection is closed again on return.
    /// </summary>
    private static SocketError ConnectError(IPAddress address, int port)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Connect(new IPEndPoint(address, port));
            return SocketError.Success;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode;
        }
    }

    /// <summary>
    /// 15 is SIGTERM, the usual request to stop, and 2 is SIGINT, which Ctrl+C sends.
    /// </summary>
    [Theory]
    [InlineData(15)]
    [InlineData(2)]
    public void The_server_runs_alone_serves_a_player_and_stops_cleanly_on_a_signal(int signal)
    {
        using var data = new TemporaryFolder();
        using var process = ToolProcess.Start("GameServer.dll", ["--port", "0", "--data-dir", data.Path], signalsAtDefault: true);
        try
        {
            // Blocks until the server announces itself, so no connect is tried too early. The line
            // is null if the process closes its output without writing one.
            var line = process.StandardOutput.ReadLine();
            Assert.NotNull(line);
            Assert.StartsWith("Game server listening on 127.0.0.1 port ", line);
            // The process was started with port 0, so the port actually chosen is known only from
            // this line: "port 40123" gives 40123.
            var port = int.Parse(System.Text.RegularExpressions.Regex.Match(line!, "port ([0-9]+)").Groups[1].Value, CultureInfo.InvariantCulture);
            using (var client = new FireGameClient("Ada"))
            {
                client.Connect("127.0.0.1", port);
                // Closed ends the wait too, so a refused join fails at the next assertion instead
                // of using up the minute.
                Wait.Until(() => client.State is ClientState.Playing or ClientState.Closed, "the join", client.Poll, TimeSpan.FromMinutes(1));
                Assert.Equal(ClientState.Playing, client.State);
            }

            Assert.Equal(0, ToolProcess.Signal(process, signal));

            // The exit is awaited before ExitCode, which throws while the process runs, and before
            // ReadToEnd, which would block without limit on a server that hangs.
            Assert.True(process.WaitForExit(60_000), "the server did not stop");
            Assert.Equal(0, process.ExitCode);
            Assert.StartsWith("Game server stopped", process.StandardOutput.ReadToEnd().Trim());
            Assert.Equal("", process.StandardError.ReadToEnd());
        }
        finally
        {
            // Reached with a live process only when a step above failed; it keeps the server from
            // outliving the test.
            if (!process.HasExited) process.Kill();
        }
    }
}
