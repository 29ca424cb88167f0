/*
 * Runs update checks on bundle lists that are signed, wrongly signed or unsigned. A test installs
 * a package that carries the public half of _signer, and Update signs the list with Update.Signer
 * when it is published. The signer must therefore be set before Publish, and a file changed
 * afterwards no longer fits its signature. The mirror then serves these files to RunCheck, and the
 * tests look at the states, requests and log lines that follow.
 */
using System.Security.Cryptography;
using AssemblyMain.Tests.Support;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

public sealed class BundleListSignatureTests : UpdateCheckTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each has its own key pair and disposes of it
    /// below.
    /// </summary>
    private readonly ECDsa _signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public override async Task DisposeAsync()
    {
        _signer.Dispose();
        await base.DisposeAsync();
    }

    [Fact]
    public void A_list_signed_with_the_configured_key_is_taken()
    {
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: UpdateFolder.PublicKeyOf(_signer));
        Update.Signer = _signer;
        Update.Add("main").Publish();

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // A check without a key ends in the same two states, so the missing warning is what shows
        // that the configured key was used.
        Assert.False(Logged("verified by hash only"));
    }

    /// <summary>
    /// OtherKey takes effect when the list is signed; the other three change the published files
    /// afterwards.
    /// </summary>
    public enum Fault { OtherKey, ChangedList, NoSignature, NotBase64 }

    [Theory]
    [InlineData(Fault.OtherKey)]
    [InlineData(Fault.ChangedList)]
    [InlineData(Fault.NoSignature)]
    [InlineData(Fault.NotBase64)]
    public void A_list_whose_signature_does_not_verify_is_a_failed_bundle_list_and_nothing_is_fetched(Fault fault)
    {
        // This key makes a perfectly valid signature, but the installed package does not hold its
        // public half.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: UpdateFolder.PublicKeyOf(_signer));
        Update.Signer = fault == Fault.OtherKey ? other : _signer;
        Update.Add("main").Publish();
        var signature = Path.Combine(Update.Location, "bundlelist.txt.sig");
        switch (fault)
        {
            case Fault.ChangedList:
                // The added line has the right form, 64 hex digits and a size, so the signature is
                // what must reject the list.
                File.AppendAllText(Path.Combine(Update.Location, "bundlelist.txt"), "main_more|" + new string('0', 64) + "|1\n");
                break;
            case Fault.NoSignature:
                File.Delete(signature);
                break;
            case Fault.NotBase64:
                File.WriteAllText(signature, "not a signature");
                break;
        }

        RunCheck();

        // NeedUpdate is missing: the check stops at the list, before an update is offered.
        Assert.Equal([DownloadBundleListError, UpdateFailed], States);
        Assert.Empty(BundleRequests());
        Assert.False(File.Exists(LocalFile("main")));
        Assert.True(LogLines.Contains(LogLevel.Error, "bundlelist.txt: "));
    }

    [Fact]
    public void A_retry_after_a_bad_signature_fetches_list_and_signature_again()
    {
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: UpdateFolder.PublicKeyOf(_signer));
        Update.Add("main").Publish();
        // Four characters of valid Base64 give three bytes, so this text passes decoding and fails
        // only as a signature.
        File.WriteAllText(Path.Combine(Update.Location, "bundlelist.txt.sig"), "AAAA");
        // Publishing again with the signer set replaces both files, so the retry can succeed only
        // if it fetches them anew.
        Answer = _ =>
        {
            Update.Signer = _signer;
            Update.Publish();
            return true;
        };

        RunCheck();

        Assert.Equal([DownloadBundleListError, NeedUpdate, UpdateCompeleted], States);
        // The suffix match leaves out requests for the .sig file; two hits mean that the rejected
        // list was not reused.
        Assert.Equal(2, ContentMirror.Requests.Count(r => r.PathAndQuery.EndsWith("/bundlelist.txt", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("gamedll", false)]
    [InlineData("main", true)]
    public void With_a_key_a_list_that_gives_a_code_bundle_no_SHA256_is_refused_before_any_download(string opaqueBundle, bool taken)
    {
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: UpdateFolder.PublicKeyOf(_signer));
        Update.Signer = _signer;
        Update.Add("gamedll").Add("main", seed: 2);
        // The chosen bundle gets v1 in place of its hash, and the other keeps its real line. The
        // list is signed in this form, so its signature is valid.
        Update.BundleListText = string.Concat(Update.Bundles.Select(b =>
            (b.Name == opaqueBundle ? $"{b.Name}|v1|{b.Bytes.Length}" : Update.ListLine(b.Name)) + "\n"));
        Update.Publish();
        // This entry places an asset in gamedll, and it is present in both cases. An opaque hash
        // is thus accepted for main and refused for gamedll.
        File.AppendAllText(Path.Combine(Update.Location, HotUpdateManager.AssetListFileName), "assets/extend/gamedll/testgame.bytes|gamedll\n");

        RunCheck();

        if (taken)
        {
            Assert.Equal([NeedUpdate, UpdateCompeleted], States);
            return;
        }
        // The error belongs to the asset list, so the bundle list with its valid signature had
        // already been accepted.
        Assert.Equal([DownloadAssetListError, UpdateFailed], States);
        Assert.Empty(BundleRequests());
        var refusal = Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("not a SHA-256", StringComparison.Ordinal));
        Assert.Contains("'gamedll'", refusal.Message);
    }

    [Fact]
    public void Without_a_configured_key_the_check_warns_that_updates_are_verified_by_hash_only()
    {
        Update.Add("main").Publish();

        RunCheck();

        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        Assert.True(LogLines.Contains(LogLevel.Warning, "updates are verified by hash only"));
    }
}
