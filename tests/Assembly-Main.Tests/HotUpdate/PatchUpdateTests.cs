/*
 * Publishes several versions of one large bundle, installs one of them and then serves another, to
 * see whether the update takes the patch or the whole bundle. The evidence is the list of update
 * files requested, the byte counters, the log and the final bytes on disk. Damage is done to the
 * published folder or the local files after the install and before the check under test. An
 * unusable patch falls back to the whole bundle within the same pass, whereas an interrupted patch
 * download fails the pass and is resumed by the retry.
 */
using AssemblyMain.Tests.Support;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>
/// Updates of content built by the content build tool with patches, served by the content
/// server: a changed bundle arrives as the patch from the version the player has, and every
/// failure of a patch ends with the whole bundle, verified.
/// </summary>
public sealed class PatchUpdateTests : UpdateCheckTest
{
    private PatchedContent _content = null!;

    public override async Task InitializeAsync()
    {
        // The base must run first, because the content below is built from its folders and server
        // addresses. The package then gets the public key that matches the signed lists.
        await base.InitializeAsync();
        _content = new PatchedContent(Root.Path, ContentPath, WebABUrl, Server.BaseUrls, DefaultAgent, signLists: true);
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: _content.PublicKey);
    }

    private static string Big => PatchedContent.Big;

    /// <summary>Requests for files of the update folders (bundles and patches), in order, without the folder.</summary>
    private string[] UpdateFileRequests() => ContentMirror.Requests
        .Select(r => r.PathAndQuery)
        .Where(p => p.Contains("/Package/Android/res", StringComparison.Ordinal) && !p.EndsWith(".txt", StringComparison.Ordinal)
            && !p.EndsWith(".sig", StringComparison.Ordinal) && !p.EndsWith("/MainManifest", StringComparison.Ordinal))
        .Select(p => p[(p.IndexOf("/res", StringComparison.Ordinal) + 1)..])
        .ToArray();

    /// <summary>Updates the player to <paramref name="version"/> (already published) from nothing.</summary>
    private void InstallVersion(int version)
    {
        _content.Serve(version);
        RunCheck();
        // Checked here so that a failed setup is not mistaken for a fault in the update under
        // test. The restart afterwards gives the caller empty states and requests.
        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        RestartLauncher();
    }

    private void AssertBigIsVersion(int version)
    {
        // Beyond the right bytes, list and version, an update must leave no part file, no
        // temporary file and no patch folder, whichever way the bundle came.
        Assert.Equal(_content.BigOf(version), File.ReadAllBytes(LocalFile(Big)));
        AssertLocalListAgreesWithDisk();
        Assert.Equal("1.0.0|" + version, LocalText(HotUpdateManager.GameVersionFileName));
        Assert.Empty(Directory.EnumerateFiles(UpdateDirectory, "*.part", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(UpdateDirectory, "*.tmp", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(UpdateDirectory, HotUpdateManager.PatchFolderName)));
    }

    /// <summary>
    /// The pair 1 to 3 shows that versions are not stepped through: version 3 has its own patch
    /// from version 1, and a single file under res3 is requested.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(1, 3)]
    public void A_changed_bundle_arrives_as_the_one_patch_from_the_installed_version(int installed, int target)
    {
        _content.Publish(1);
        _content.ChangeInPlace(seed: 2).Publish(2);
        _content.Insert(20_000, seed: 3).Publish(3);
        InstallVersion(installed);
        _content.Serve(target);

        RunCheck();

        // Of the patch's row in the list, field 3 is the path below the update folder, field 4 the
        // size in bytes and field 5 the hash.
        var patch = _content.PatchOf(installed, target);
        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(["res" + target + "/" + patch[3]], UpdateFileRequests());
        // The announced size is that of the patch, not of the bundle it produces, and the
        // downloaded count must end at exactly the same number.
        Assert.Equal(long.Parse(patch[4], System.Globalization.CultureInfo.InvariantCulture), Manager.NeedDownloadBytes);
        Assert.Equal((ulong)Manager.NeedDownloadBytes, Manager.DownloadedBytes);
        AssertBigIsVersion(target);
        Assert.True(Logged($"'{Big}' is fetched as a patch from its local version"));
    }

    /// <summary>
    /// PatchFileChanged and PatchMissing show only once the patch is requested; the other three
    /// rule it out earlier, so no request for it is sent.
    /// </summary>
    public enum Fault { PatchFileChanged, PatchMissing, PatchListSignatureBroken, NoPatchForTheInstalledVersion, LocalBundleChanged }

    [Theory]
    [InlineData(Fault.PatchFileChanged, "do not match the file's SHA-256")]
    [InlineData(Fault.PatchMissing, "404")]
    [InlineData(Fault.PatchListSignatureBroken, "no patch is used")]
    [InlineData(Fault.NoPatchForTheInstalledVersion, null)]
    [InlineData(Fault.LocalBundleChanged, null)]
    public void A_patch_that_cannot_be_used_leaves_the_whole_bundle_fetched_and_verified_in_the_same_pass(Fault fault, string? logged)
    {
        _content.Publish(1);
        _content.ChangeInPlace(seed: 2).Publish(2);
        // With patchVersions at 1, version 3 offers no patch from version 1; with 3 it reaches
        // back that far.
        _content.ChangeInPlace(seed: 3).Publish(3, patchVersions: fault == Fault.NoPatchForTheInstalledVersion ? 1 : 3);
        InstallVersion(1);
        var patch = fault == Fault.NoPatchForTheInstalledVersion ? null : _content.PatchOf(1, 3);
        var patchPath = patch is null ? null : Path.Combine(_content.UpdateFolder(3), patch[3]);
        switch (fault)
        {
            case Fault.PatchFileChanged:
                var bytes = File.ReadAllBytes(patchPath!);
                // Flipping one bit keeps the length the same, so the damage can be found only
                // through the hash.
                bytes[bytes.Length / 2] ^= 1;
                File.WriteAllBytes(patchPath!, bytes);
                break;
            case Fault.PatchMissing:
                File.Delete(patchPath!);
                break;
            case Fault.PatchListSignatureBroken:
                // An extra line break leaves the rows as they were but changes the signed bytes,
                // so the signature no longer matches.
                File.AppendAllText(Path.Combine(_content.UpdateFolder(3), "patchlist.txt"), "\n");
                break;
            case Fault.LocalBundleChanged:
                // The local list still names version 1; the file no longer is it.
                using (var file = File.OpenWrite(LocalFile(Big))) file.WriteByte(0);
                break;
        }
        _content.Serve(3);

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // The whole bundle has to be the last file requested, and no error state may come between
        // NeedUpdate and the completion.
        Assert.Equal("res3/" + Big, UpdateFileRequests()[^1]);
        AssertBigIsVersion(3);
        if (logged is not null) Assert.True(Logged(logged), "the log names the cause: " + logged + "\n" + string.Join("\n", LogLines.Lines.Select(l => l.Message)));
        if (fault is Fault.PatchFileChanged or Fault.PatchMissing) Assert.True(Logged($"The patch of '{Big}' is not used"));
        var patchFetched = fault is Fault.PatchFileChanged or Fault.PatchMissing;
        // A missing patch counts too, since its request was sent and answered with 404: patch plus
        // bundle makes 2, the bundle alone 1.
        Assert.Equal(patchFetched ? 2 : 1, UpdateFileRequests().Length);
    }

    [Fact]
    public void A_patch_list_that_sends_nothing_is_given_up_at_the_stall_limit_of_the_update_clock_and_the_bundle_fetched_whole()
    {
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: _content.PublicKey, updateStallSeconds: 300);
        _content.Publish(1);
        _content.ChangeInPlace(seed: 2).Publish(2);
        InstallVersion(1);
        _content.Serve(2);
        LoadConfiguration();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        // The stall limit is measured on this clock, so 300 seconds can pass without any real
        // waiting.
        Manager.Clock = clock;
        // Only the patch list is held back; the bundle itself is still served while the pause
        // lasts.
        ContentMirror.Faults.PathFilter = "/" + BundlePatchFormat.PatchList;
        ContentMirror.Faults.Pause();

        var check = StartCheck();
        RunUntil(() => ContentMirror.Requests.Any(r => r.PathAndQuery.EndsWith("/" + BundlePatchFormat.PatchList, StringComparison.Ordinal)), "the patch list's request");
        RunFrames(5);
        // At 299 seconds the limit of 300 is not reached and the check must still be waiting; the
        // 2 seconds added below bring it to 301 and end the wait.
        clock.Advance(TimeSpan.FromSeconds(299));
        RunFrames(5);
        // No state has been reported yet because the patch list is asked for before NeedUpdate is
        // announced.
        Assert.Empty(States);
        clock.Advance(TimeSpan.FromSeconds(2));
        RunUntil(() => check.IsFinished, "the update check");

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(["res2/" + Big], UpdateFileRequests());
        AssertBigIsVersion(2);
        Assert.True(Logged("no byte arrived for 300 s; every bundle is fetched whole"));
    }

    [Fact]
    public void A_patch_whose_listed_hash_was_changed_with_it_is_refused_by_the_result_and_the_whole_bundle_fetched()
    {
        // Unsigned, the patch list can be changed to name a damaged patch's own hash: only the result's hash is left to catch it.
        _content = new PatchedContent(Root.Combine("unsigned"), ContentPath, WebABUrl, Server.BaseUrls, DefaultAgent, signLists: false);
        // Installed without a public key, so the unsigned lists are accepted.
        InstallPackage(DefaultAgent, DefaultVersion);
        _content.Publish(1);
        _content.ChangeInPlace(seed: 2).Publish(2);
        InstallVersion(1);
        var patch = _content.PatchOf(1, 2);
        var patchPath = Path.Combine(_content.UpdateFolder(2), patch[3]);
        var bytes = File.ReadAllBytes(patchPath);
        bytes[^5] ^= 0x40;
        File.WriteAllBytes(patchPath, bytes);
        var listPath = Path.Combine(_content.UpdateFolder(2), "patchlist.txt");
        // The list now names the damaged file's own hash, so the check of the downloaded patch
        // passes and the fault can come out only when the patch is applied.
        File.WriteAllText(listPath, File.ReadAllText(listPath).Replace(patch[5], UpdateFolder.Hash(bytes), StringComparison.Ordinal));
        _content.Serve(2);

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.Equal(["res2/" + patch[3], "res2/" + Big], UpdateFileRequests());
        // The flipped bit may stop the patch from being unpacked or may yield a wrong bundle, so
        // either message is accepted.
        Assert.True(Logged($"The patch of '{Big}' is not used (the patch is damaged") || Logged("does not have the hash of the bundle list"));
        AssertBigIsVersion(2);
    }

    [Fact]
    public void A_patch_download_cut_off_fails_the_pass_and_the_retry_resumes_it_with_a_range()
    {
        _content.Publish(1);
        _content.ChangeInPlace(seed: 2).Insert(60_000, seed: 4).Publish(2);
        InstallVersion(1);
        var patch = _content.PatchOf(1, 2);
        ContentMirror.Faults.PathFilter = "/patches/";
        // The cut works only if the patch is longer than 10,000 bytes; the inserted 60,000 bytes
        // see to that.
        ContentMirror.Faults.CutAfterBytes = 10_000;
        Answer = state =>
        {
            // The fault is cleared while the question is open, so the retry receives the rest of
            // the patch.
            ContentMirror.Faults.Clear();
            return state == DownloadAssetBundleError;
        };
        _content.Serve(2);

        RunCheck();

        Assert.Equal([NeedUpdate, DownloadAssetBundleError, UpdateCompeleted], States);
        var patchRequests = ContentMirror.Requests.Where(r => r.PathAndQuery.EndsWith(patch[3], StringComparison.Ordinal)).Select(r => r.Range).ToArray();
        Assert.Equal(new string?[] { null, "bytes=10000-" }, patchRequests);
        Assert.Equal(["res2/" + patch[3], "res2/" + patch[3]], UpdateFileRequests());
        // The total equals the patch size, so the 10,000 bytes kept from the first pass are
        // counted once and not twice.
        Assert.Equal((ulong)long.Parse(patch[4], System.Globalization.CultureInfo.InvariantCulture), Manager.DownloadedBytes);
        AssertBigIsVersion(2);
    }

    [Fact]
    public void After_a_kill_during_the_apply_the_next_start_ends_with_the_verified_bundle_and_no_temporary_file()
    {
        _content.Publish(1);
        _content.ChangeInPlace(seed: 2).Publish(2);
        InstallVersion(1);
        _content.Serve(2);
        var patch = _content.PatchOf(1, 2);
        // What a process killed while applying leaves: the downloaded patch and part of the bundle it was making.
        var patchFolder = Path.Combine(UpdateDirectory, HotUpdateManager.PatchFolderName);
        Directory.CreateDirectory(patchFolder);
        File.Copy(Path.Combine(_content.UpdateFolder(2), patch[3]), Path.Combine(patchFolder, Path.GetFileName(patch[3])));
        File.WriteAllBytes(LocalFile(Big + ".part"), _content.BigOf(2)[..150_000]);
        // A leftover that belongs to no current patch must be cleared away as well.
        File.WriteAllBytes(Path.Combine(patchFolder, "other.zst.part"), [1, 2, 3]);

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // The patch is requested although a complete copy lay in the patch folder, and the 150,000
        // bytes in the part file do not lead to a request for the whole bundle.
        Assert.Equal(["res2/" + patch[3]], UpdateFileRequests());
        AssertBigIsVersion(2);
    }
}
