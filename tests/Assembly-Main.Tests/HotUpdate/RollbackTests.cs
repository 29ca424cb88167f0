/*
 * Serves an older, validly signed update folder to a player who already has a newer one and checks
 * that the installed content stays. The older folder is left on the server untouched and the
 * pointer file is turned back to it, so the signature alone cannot give it away and the comparison
 * with the installed version has to. The remaining tests cover a version text swapped under a
 * signed list, the exception for a package under review, and how content versions are compared.
 */
using System.Security.Cryptography;
using AssemblyMain.Tests.Support;
using Platform;
using static HotUpdateStateType;

namespace AssemblyMain.Tests.HotUpdate;

/// <summary>A genuinely signed older update folder served again must not take the installed content back.</summary>
public sealed class RollbackTests : UpdateCheckTest
{
    /// <summary>
    /// One key signs both versions, so the folder of version 1 still verifies after version 2 is
    /// installed.
    /// </summary>
    private readonly ECDsa _signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public override async Task DisposeAsync()
    {
        _signer.Dispose();
        await base.DisposeAsync();
    }

    /// <summary>Publishes version 1 and then version 2 (another "main"), signed, and updates to each.</summary>
    private void InstallVersionTwo(string underReview = "")
    {
        // The configuration with the review entry has to be published before the first check,
        // which reads it.
        if (underReview.Length > 0) PublishConfig(appConfig: AppConfigJson(underReview: underReview));
        InstallPackage(DefaultAgent, DefaultVersion, bundleListPublicKey: UpdateFolder.PublicKeyOf(_signer));
        Update.Signer = _signer;
        Update.Add("main", seed: 1).Publish();
        RunCheck();
        // A new folder name keeps res1 on the server as it was signed, ready to be served again.
        Update.FolderName = "res2";
        Update.ResVersion = "2";
        Update.Add("main", seed: 2).Publish();
        RestartLauncher();
        RunCheck();
        Assert.Equal("1.0.0|2", LocalText(HotUpdateManager.GameVersionFileName));
    }

    [Fact]
    public void The_signed_tree_of_an_older_content_version_is_refused_like_a_bad_signature()
    {
        InstallVersionTwo();
        var installed = File.ReadAllBytes(LocalFile("main"));
        // The pointer lies one level above the update folders. Nothing is published after this, so
        // res1 keeps its first files and signature.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Update.Location)!, HotUpdateManager.SvrUpdatePathFileName), "res1");
        Update.FolderName = "res1";

        RestartLauncher();
        RunCheck();

        Assert.Equal([DownloadBundleListError, UpdateFailed], States);
        Assert.True(LogLines.Contains(LogLevel.Error, "older than the installed 2"));
        // The refusal comes at the bundle list, before any bundle is requested, so the installed
        // file cannot have been replaced.
        Assert.Empty(BundleRequests());
        Assert.Equal("1.0.0|2", LocalText(HotUpdateManager.GameVersionFileName));
        Assert.Equal(installed, File.ReadAllBytes(LocalFile("main")));
        Assert.Equal("2", AppConfig.Instance.ResVersion);
    }

    [Fact]
    public void The_list_of_one_version_under_the_version_text_of_another_does_not_verify()
    {
        InstallVersionTwo();
        // The version-1 list and its signature with a version text that claims 3.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Update.Location)!, HotUpdateManager.SvrUpdatePathFileName), "res1");
        Update.FolderName = "res1";
        // Claiming 3 gets past the comparison with the installed 2, but the signature covers the
        // version text together with the list, so the change breaks it.
        File.WriteAllText(Path.Combine(Update.Location, HotUpdateManager.GameVersionFileName), "1.0.0|3");

        RestartLauncher();
        RunCheck();

        Assert.Equal([DownloadBundleListError, UpdateFailed], States);
        Assert.True(LogLines.Contains(LogLevel.Error, "the signature does not match the list and the version text"));
        Assert.Equal("1.0.0|2", LocalText(HotUpdateManager.GameVersionFileName));
    }

    [Fact]
    public void A_package_under_review_may_go_back()
    {
        InstallVersionTwo(underReview: DefaultVersion);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Update.Location)!, HotUpdateManager.SvrUpdatePathFileName), "res1");
        Update.FolderName = "res1";

        RestartLauncher();
        RunCheck();

        Assert.True(AppConfig.Instance.IsUnderReview);
        Assert.Equal([NeedUpdate, UpdateCompeleted], States);
        // The recorded version really drops from 2 to 1, so the older content was installed and
        // not merely tolerated.
        Assert.Equal("1.0.0|1", LocalText(HotUpdateManager.GameVersionFileName));
    }

    /// <summary>
    /// Versions are compared number by number, not as text: 9 is below 10 although "9" sorts after
    /// "10", and 1.10 is above 1.2. An equal version is accepted.
    /// </summary>
    [Theory]
    [InlineData("2", "3", true)]
    [InlineData("2", "2", true)]
    [InlineData("10", "9", false)]
    [InlineData("1.2", "1.10", true)]
    public void Only_a_lower_content_version_of_the_same_app_version_is_refused(string installed, string offered, bool taken)
    {
        // No public key is given here, so the refusal of 9 after 10 does not depend on signed
        // lists.
        InstallPackage(DefaultAgent, DefaultVersion);
        Update.ResVersion = installed;
        Update.Add("main", seed: 1).Publish();
        RunCheck();
        Update.FolderName = "next";
        Update.ResVersion = offered;
        Update.Add("main", seed: 2).Publish();

        RestartLauncher();
        RunCheck();

        Assert.Equal(taken ? [NeedUpdate, UpdateCompeleted] : [DownloadBundleListError, UpdateFailed], States);
    }
}
