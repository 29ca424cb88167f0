/*
 * Starts a redis-server child for a benchmark and returns from the constructor only once the
 * server replies to a PING, so a caller can connect to EndPoint straight away. The constructor
 * picks the port, starts the process and polls Answers. Dispose ends the process before it deletes
 * the temporary folder the server was given as its working directory.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Benchmarks.GameServer;

/// <summary>A redis-server on a free 127.0.0.1 port with nothing written to disk, stopped on dispose.</summary>
internal sealed class RedisProcess : IDisposable
{
    public const string Program = "/usr/bin/redis-server";

    private readonly Process _process;
    private readonly string _folder = Directory.CreateTempSubdirectory("bench-redis-").FullName;

    public RedisProcess()
    {
        using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
        {
            // Port 0 lets the system choose a free port; the listener closes with this block so
            // that redis-server can bind the number.
            probe.Start();
            Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in (string[])["--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--dir", _folder, "--save", "", "--appendonly", "no", "--daemonize", "no"])
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        // Redirected output has to be read, here only to be dropped, or a full pipe would block
        // the server.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        var giveUp = DateTime.UtcNow.AddMinutes(1);
        while (!Answers())
        {
            if (DateTime.UtcNow > giveUp) throw new InvalidOperationException("redis-server did not answer");
            Thread.Sleep(20);
        }
    }

    public int Port { get; }

    public string EndPoint => "127.0.0.1:" + Port;

    public static bool Installed => File.Exists(Program);

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private bool Answers()
    {
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, Port);
            socket.Send("PING\r\n"u8);
            var answer = new byte[16];
            // A ready server replies "+PONG"; an error reply starts with "-" and counts as not
            // ready.
            return socket.Receive(answer) > 0 && answer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
