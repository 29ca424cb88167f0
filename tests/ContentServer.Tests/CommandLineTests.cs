using System.Diagnostics;
using System.Net;

namespace ContentServer.Tests;

public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--root", "/srv/c" }, "/srv/c", new[] { 0 }, "127.0.0.1")]
    [InlineData(new[] { "--root", "c", "--port", "8080", "--port", "8081", "--port", "0" }, "c", new[] { 8080, 8081, 0 }, "127.0.0.1")]
    [InlineData(new[] { "--port", "9000", "--address", "::1", "--root", "x" }, "x", new[] { 9000 }, "::1")]
    public void Options_are_read(string[] args, string root, int[] ports, string address)
    {
        var options = ServerOptions.Parse(args);

        Assert.Equal(root, options.Root);
        Assert.Equal(ports, options.Ports);
        Assert.Equal(IPAddress.Parse(address), options.Address);
    }

    [Theory]
    [InlineData("--port", "1")]
    [InlineData("--root")]
    [InlineData("--root", "c", "--port", "65536")]
    [InlineData("--root", "c", "--port", "-1")]
    [InlineData("--root", "c", "--address", "localhost")]
    [InlineData("--root", "c", "--verbose", "1")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Throws<FormatException>(() => ServerOptions.Parse(args));
    }

    [Fact]
    public async Task The_tool_serves_the_folder_on_every_port_it_prints()
    {
        using var content = new ContentFolder();
        content.Write("GameVersion.txt", "1.0.0|3"u8.ToArray());
        var tool = Path.Combine(AppContext.BaseDirectory, "ContentServer.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { tool, "--root", content.Path, "--port", "0", "--port", "0" }) start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            for (var i = 0; i < 2; i++)
            {
                var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.NotNull(line);
                var url = line![(line.LastIndexOf(" at ", StringComparison.Ordinal) + 4)..];
                Assert.StartsWith("http://127.0.0.1:", url);
                Assert.Equal("1.0.0|3", await http.GetStringAsync(url + "/GameVersion.txt"));
            }
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }
}
