using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace GameServer.Tests.Storage;

/// <summary>
/// A redis-server of this machine (scripts/setup installs it) on a free 127.0.0.1 port with its
/// files in a temporary folder; it can be stopped and started again on the same port and folder.
/// </summary>
internal sealed class RedisServer : IDisposable
{
    private const string Program = "/usr/bin/redis-server";

    private readonly TemporaryFolder _folder = new();
    private Process? _process;

    /// <param name="started">False leaves the start to <see cref="Start"/>.</param>
    public RedisServer(bool started = true)
    {
        Skip.IfNot(File.Exists(Program), "redis-server is not installed (scripts/setup installs it)");
        Port = FreePort();
        if (started) Start();
    }

    public int Port { get; }

    public string EndPoint => "127.0.0.1:" + Port;

    /// <summary>Appends every write to its own file, so that a stop and a start keep the board.</summary>
    public void Start()
    {
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", _folder.Path, "--save", "", "--appendonly", "yes", "--daemonize", "no", "--protected-mode", "no"])
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        Wait.Until(Answers, "redis-server answering on " + EndPoint, limit: TimeSpan.FromMinutes(1));
    }

    /// <summary>Stops it with SIGTERM (it writes its file and closes every connection) and waits for its end.</summary>
    public void Stop()
    {
        if (_process is not { } process) return;
        _process = null;
        if (!process.HasExited) ToolProcess.Signal(process, 15);
        if (!process.WaitForExit(60_000)) process.Kill();
        process.Dispose();
    }

    public void Dispose()
    {
        Stop();
        _folder.Dispose();
    }

    private bool Answers()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, Port);
            socket.Send("PING\r\n"u8);
            var answer = new byte[16];
            var read = socket.Receive(answer);
            return System.Text.Encoding.ASCII.GetString(answer, 0, read).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
