using BenchmarkDotNet.Attributes;
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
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
    private KestrelApp _server = null!;
    private HttpClient _anchor = null!;
    private string _url = "";

    [Params(64 * 1024, 8 * 1024 * 1024)]
    public int BodySize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var body = new byte[BodySize];
        new Random(1).NextBytes(body);
        _server = KestrelApp.StartAsync(app => app.MapGet("/bundle", () => Results.Bytes(body))).GetAwaiter().GetResult();
        _url = _server.Url("/bundle");
        _anchor = new HttpClient(new SocketsHttpHandler());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _anchor.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
