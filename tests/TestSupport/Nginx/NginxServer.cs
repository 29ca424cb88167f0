using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace TestSupport;

/// <summary>
/// nginx (the Debian package, installed by scripts/setup) serving a folder on 127.0.0.1 in the
/// foreground, with its configuration, pid, logs and temporary folders in a folder of its own.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string Binary = "/usr/sbin/nginx";
    private const int PortAttempts = 5;

    private readonly TemporaryFolder _folder = new();
    private Process? _process;

    private NginxServer()
    {
    }

    public string BaseUrl { get; private set; } = "";

    public string AccessLog => _folder.Combine("access.log");

    /// <param name="include">A configuration file included in the server block (such as the content server's cache headers).</param>
    /// <param name="production">
    /// Serve as a production nginx does, for benchmarks: four worker processes and files sent by
    /// the kernel (sendfile, with tcp_nopush). Otherwise one worker copies each file through its
    /// own buffers, which is all the tests need.
    /// </param>
    public static async Task<NginxServer> StartAsync(string root, string? include = null, bool production = false)
    {
        if (!File.Exists(Binary)) throw new InvalidOperationException($"{Binary} is missing; scripts/setup installs nginx.");
        var server = new NginxServer();
        for (var attempt = 1; ; attempt++)
        {
            // A free port, released for nginx to take: another socket may take it first, so a failed start tries another.
            var port = FreePort();
            if (await server.TryStartAsync(root, port, include, production)) return server;
            if (attempt == PortAttempts)
            {
                server.Dispose();
                throw new InvalidOperationException($"nginx did not start: {File.ReadAllText(server._folder.Combine("error.log"))}");
            }
        }
    }

    private async Task<bool> TryStartAsync(string root, int port, string? include, bool production)
    {
        var directory = _folder.Path;
        var config = _folder.Combine("nginx.conf");
        File.WriteAllText(config, $$"""
            user root;
            daemon off;
            worker_processes {{(production ? 4 : 1)}};
            pid {{directory}}/nginx.pid;
            error_log {{directory}}/error.log;
            events { worker_connections 256; }
            http {
                access_log {{directory}}/access.log;
                client_body_temp_path {{directory}}/client_body;
                proxy_temp_path {{directory}}/proxy;
                fastcgi_temp_path {{directory}}/fastcgi;
                uwsgi_temp_path {{directory}}/uwsgi;
                scgi_temp_path {{directory}}/scgi;
                default_type application/octet-stream;
                {{(production ? "sendfile on; tcp_nopush on;" : "")}}
                server {
                    listen 127.0.0.1:{{port}};
                    root {{root}};
                    {{(include is null ? "" : $"include {include};")}}
                }
            }
            """);
        var start = new ProcessStartInfo(Binary) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { "-c", config, "-p", directory }) start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (!bound.IsCancellationRequested && !_process.HasExited)
        {
            using var probe = new TcpClient();
            try
            {
                await probe.ConnectAsync(IPAddress.Loopback, port, bound.Token);
                BaseUrl = $"http://127.0.0.1:{port}";
                return true;
            }
            catch (SocketException)
            {
                await Task.Delay(50);
            }
        }
        Stop();
        return false;
    }

    private static int FreePort()
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    private void Stop()
    {
        if (_process is null) return;
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        _folder.Dispose();
    }
}
