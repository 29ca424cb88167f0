/*
 * Runs a download and a bundle load as one coroutine, advanced by stepping the engine by hand. The
 * coroutine yields the web request, writes its bytes to disk, yields the bundle load and reads a
 * text asset, noting both stages in a journal that the test compares at the end.
 */
using System.Collections;
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Platform.Tests.Support;

namespace Platform.Tests.Web;

public sealed class SteppedLoadTests : EngineTest
{
    /// <summary>
    /// Has no behaviour of its own; StartCoroutine is called on a component, so one is needed.
    /// </summary>
    private sealed class Host : Component
    {
    }

    [Fact]
    public async Task A_stepped_task_downloads_a_bundle_stores_it_and_loads_an_asset_from_it()
    {
        const string assetName = "assets/extend/Config/DllConfig.json";
        var bundleBytes = new BundleBuilder().AddText(assetName, "{\"hotfixDllNames\":[\"Game\"]}").ToArray();
        await using var server = await KestrelApp.StartAsync(app =>
            app.MapGet("/main_dll", () => Results.Bytes(bundleBytes)));
        using var folder = new TemporaryFolder();
        var path = folder.Combine("SelfUpdateFile", "main_dll");
        var journal = new List<string>();

        IEnumerator DownloadAndLoad()
        {
            using var request = WebRequest.Get(server.Url("/main_dll"));
            yield return request.SendWebRequest();
            journal.Add($"downloaded {request.Result} {request.Bytes.Length}");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, request.Bytes);
            var load = Bundle.LoadFromFileAsync(path);
            yield return load;
            journal.Add("loaded " + load.Bundle!.LoadAsset<TextAsset>(assetName)!.Text);
            load.Bundle.Unload(unloadLoadedObjects: false);
        }

        new SceneObject("host").AddComponent<Host>().StartCoroutine(DownloadAndLoad());
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Two entries mean both stages are through. The 20 s deadline turns a hang into a journal
        // mismatch instead of an endless loop.
        while (journal.Count < 2 && DateTime.UtcNow < deadline)
        {
            Engine.Step();
            // Yields between steps so that the server and the transfer can make progress.
            await Task.Delay(1);
        }

        Assert.Equal([$"downloaded Success {bundleBytes.Length}", "loaded {\"hotfixDllNames\":[\"Game\"]}"], journal);
    }
}
