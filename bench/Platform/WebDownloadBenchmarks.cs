using BenchmarkDotNet.Attributes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Platform;

namespace Benchmarks.Platform;

/// <summary>
/// A whole-body download from Kestrel on 127.0.0.1 through <see cref="WebRequest"/> (thread-pool
/// transfer, counted receive buffer, completion handed to the main thread), against the same
/// download with a plain HttpClient as the anchor.
/// </summary>
[MemoryDiagnoser]
public class WebDownloadBenchmarks
{
    private WebApplication _server = null!;
    private HttpClient _anchor = null!;
    private string _url = "";

    [Params(64 * 1024, 8 * 1024 * 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[BodySize];
        new Random(1).NextBytes(body);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(System.Net.IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.MapGet("/bundle", () => Results.Bytes(body));
        _server.StartAsync().GetAwaiter().GetResult();
        var address = _server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _url = address.TrimEnd('/') + "/bundle";
        _anchor = new HttpClient(new SocketsHttpHandler());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _anchor.Dispose();
        _server.StopAsync().GetAwaiter().GetResult();
    }

    [Benchmark(Baseline = true)]
    public Task<byte[]> HttpClientGetByteArray() => _anchor.GetByteArrayAsync(_url);

    [Benchmark]
    public async Task<byte[]> WebRequestGet()
    {
        using var request = WebRequest.Get(_url);
        var operation = request.SendWebRequest();
        while (!operation.IsDone)
        {
            MainThread.Drain();
            await Task.Yield();
        }
        return request.Bytes;
    }
}
