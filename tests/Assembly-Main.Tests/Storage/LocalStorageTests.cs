using System.Text;
using AssemblyMain.Tests.Support;
using Platform;

namespace AssemblyMain.Tests.HotUpdate;

public sealed class LocalStorageTests : LauncherTest
{
    private static HotUpdateManager Manager => HotUpdateManager.Instance;

    [Fact]
    public void Local_paths_and_urls_are_laid_out_under_the_persistent_and_package_paths()
    {
        Manager.InitLocalPath();

        var dirUri = new Uri(UpdateDirectory).AbsoluteUri;
        Assert.Equal(PersistentPath + "/SelfUpdateFile", Manager.HotUpdatePath);
        Assert.Equal(Application.StreamingAssetsPath + "/", Manager.StreamingAssetsPath);
        Assert.Equal(dirUri + "/bundlelist.txt", Manager.BundleListLocalUri);
        Assert.Equal(dirUri + "/assetlist.txt", Manager.AssetListLocalUri);
        Assert.Equal(dirUri + "/MainManifest", Manager.ManifestLocalUri);
        Assert.Equal(dirUri + "/GameVersion.txt", Manager.LocalVersionFileUri);
        Assert.Equal(PersistentPath + "/shareData/updateApk.apk", Manager.DownloadedAppFilePath);
        Assert.Equal(Manager.StreamingAssetsPath, Manager.WebUrl);
        Assert.Equal(Manager.StreamingAssetsPath + "bundlelist.txt", Manager.BundleListWebUrl);
        Assert.True(Directory.Exists(UpdateDirectory));
        Assert.True(Logged("<color=#FF51FF>LocalPath......" + Manager.HotUpdatePath + "</color>"));
    }

    [Theory]
    [InlineData("http://h/web/1.0.0/Package/Android/v3")]
    [InlineData("http://h/web/1.0.0/Package/Android/v3/")]
    public void The_list_urls_are_the_same_with_or_without_a_trailing_slash(string url)
    {
        Manager.SetWebUrl(url);

        Assert.Equal("http://h/web/1.0.0/Package/Android/v3/bundlelist.txt", Manager.BundleListWebUrl);
        Assert.Equal("http://h/web/1.0.0/Package/Android/v3/assetlist.txt", Manager.AssetListWebUrl);
        Assert.Equal("http://h/web/1.0.0/Package/Android/v3/MainManifest", Manager.ManifestWebUrl);
        Assert.Equal("http://h/web/1.0.0/Package/Android/v3/main/ui.ab", Manager.BundleName2WebUrl("main/ui.ab"));
    }

    [Fact]
    public void A_pointer_file_line_break_stays_in_every_server_url()
    {
        Manager.SetWebUrl("http://h/web/1.0.0/Package/Android/" + "v3\n");

        Assert.Equal("http://h/web/1.0.0/Package/Android/v3\n", Manager.WebUrl);
        Assert.Equal("http://h/web/1.0.0/Package/Android/v3\n/bundlelist.txt", Manager.BundleListWebUrl);
        Assert.Equal("http://h/web/1.0.0/Package/Android/v3\n/main/ui.ab", Manager.BundleName2WebUrl("main/ui.ab"));
    }

    [Fact]
    public void The_first_start_creates_and_marks_an_empty_update_directory()
    {
        LoadLocalVersion();

        Assert.Equal(["version1.0.0.txt"], Entries());
        Assert.Empty(File.ReadAllBytes(Path.Combine(UpdateDirectory, "version1.0.0.txt")));
        Assert.Equal(("0.0.0", "0"), (Manager.LocalVerInfo.AppVersion, Manager.LocalVerInfo.ResVersion));
        Assert.Equal("0", AppConfig.Instance.ResVersion);
        Assert.True(Logged("CleanHotUpdateDir"));
    }

    [Fact]
    public void The_same_package_version_keeps_the_update_directory()
    {
        LoadLocalVersion();
        WriteUpdateFile("GameVersion.txt", "1.0.0|12");
        WriteUpdateFile("main/ui.ab", "bundle");
        WriteUpdateFile("bundlelist.txt", "main/ui.ab|h|6\n");
        var before = Entries();

        HotUpdateManager.ResetInstance();
        LoadLocalVersion();

        Assert.Equal(before, Entries());
        Assert.Equal("12", AppConfig.Instance.ResVersion);
        Assert.True(Logged("<color=#FF51FF>AppConfig.Instance.ResVersion：12</color>"));
    }

    [Fact]
    public void A_new_package_version_wipes_every_file_and_directory_and_leaves_only_its_mark()
    {
        LoadLocalVersion();
        WriteUpdateFile("GameVersion.txt", "1.0.0|12");
        WriteUpdateFile("main/deep/ui.ab", "bundle");
        WriteUpdateFile("stray.tmp", "x");

        HotUpdateManager.ResetInstance();
        AppConfig.Instance.AppVersion = "1.1.0";
        LoadLocalVersion();

        Assert.Equal(["version1.1.0.txt"], Entries());
        // The version text was read before the wipe.
        Assert.Equal("12", AppConfig.Instance.ResVersion);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("")]
    [InlineData("\uFFFD\uFFFD")]
    public void A_damaged_local_version_file_gives_the_defaults_and_deletes_nothing(string text)
    {
        LoadLocalVersion();
        WriteUpdateFile("GameVersion.txt", text);
        var before = Entries();

        HotUpdateManager.ResetInstance();
        LoadLocalVersion();

        Assert.Equal(("0.0.0", "0"), (Manager.LocalVerInfo.AppVersion, Manager.LocalVerInfo.ResVersion));
        Assert.Equal(before, Entries());
        Assert.True(LogLines.Contains(LogLevel.Warning, "The local GameVersion.txt holds no version text"));
    }

    [Theory]
    [InlineData("with space")]
    [InlineData("100%41 done")]
    [InlineData("hash#and?query")]
    [InlineData("数据")]
    public void Local_files_are_found_under_a_persistent_path_with_characters_that_uris_escape(string folder)
    {
        Application.PersistentDataPath = Root.Combine(folder);
        Manager.InitLocalPath();

        Manager.RefreshLocalGameVersion(VersionInfo.CreateVersionInfo("1.0.0|42"));
        Assert.True(File.Exists(Root.Combine(folder, "SelfUpdateFile", "GameVersion.txt")));

        HotUpdateManager.ResetInstance();
        AppConfig.Instance.ResVersion = "0";
        LoadLocalVersion();
        Assert.Equal("42", AppConfig.Instance.ResVersion);
    }

    [Fact]
    public void A_package_version_that_cannot_name_a_file_leaves_the_update_directory_alone()
    {
        Directory.CreateDirectory(UpdateDirectory);
        File.WriteAllText(Path.Combine(UpdateDirectory, "keep.ab"), "x");
        AppConfig.Instance.AppVersion = "../../1.0.0";

        LoadLocalVersion();

        Assert.Equal(["keep.ab"], Entries());
        Assert.False(File.Exists(Path.Combine(PersistentPath, "..", "1.0.0.txt")));
        Assert.True(LogLines.Contains(LogLevel.Error, "cannot name a file"));
    }

    [Fact]
    public void An_update_directory_that_cannot_be_made_is_logged_and_the_start_goes_on()
    {
        File.WriteAllText(UpdateDirectory, "a file in the way");

        LoadLocalVersion();

        Assert.Equal("a file in the way", File.ReadAllText(UpdateDirectory));
        Assert.True(LogLines.Contains(LogLevel.Error, "could not be created"));
        Assert.True(LogLines.Contains(LogLevel.Error, "could not be emptied"));
        Assert.Equal("0", AppConfig.Instance.ResVersion);
    }

    [Fact]
    public void Local_lists_round_trip_through_their_writers_and_readers()
    {
        Manager.InitLocalPath();
        Manager._localBundlesDic["gamedll/core.ab"] = new BundleInfo("gamedll/core.ab", "aa", 100);
        Manager._localBundlesDic["main/ui.ab"] = new BundleInfo("main/ui.ab", "bb", 2_000_000_000);
        var assetList = Encoding.UTF8.GetBytes("assets/extend/a.png|main/ui.ab\n");

        Manager.RefreshLocalBundleList();
        Manager.RefreshLocalAssetList(assetList);
        Manager.RefreshLocalManifest([1, 2, 3]);

        var bundles = new Dictionary<string, BundleInfo>();
        HotUpdateManager.ReadBundleListToDic(File.ReadAllBytes(HotUpdateManager.LocalPathOf(Manager.BundleListLocalUri)), bundles);
        Assert.Equal(Manager._localBundlesDic, bundles);
        Assert.Equal($"gamedll/core.ab|aa|100{Environment.NewLine}main/ui.ab|bb|2000000000{Environment.NewLine}", ReadUpdateFile("bundlelist.txt"));
        Assert.Equal(assetList, File.ReadAllBytes(Path.Combine(UpdateDirectory, "assetlist.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(UpdateDirectory, "MainManifest")));

        Manager._localBundlesDic.Clear();
        Manager.RefreshLocalBundleList();
        Assert.Equal("", ReadUpdateFile("bundlelist.txt"));
    }

    [Fact]
    public void The_local_version_is_written_as_two_fields_and_a_bar_and_read_back_at_the_next_start()
    {
        Manager.InitLocalPath();

        Manager.RefreshLocalGameVersion(VersionInfo.CreateVersionInfo("1.0.0|42"));

        Assert.Equal("42", AppConfig.Instance.ResVersion);
        Assert.Equal("1.0.0|42"u8.ToArray(), File.ReadAllBytes(Path.Combine(UpdateDirectory, "GameVersion.txt")));

        HotUpdateManager.ResetInstance();
        AppConfig.Instance.ResVersion = "0";
        LoadLocalVersion();
        Assert.Equal("42", AppConfig.Instance.ResVersion);
    }

    [Fact]
    public void Writing_a_file_creates_its_directories_and_replaces_what_was_there()
    {
        Manager.InitLocalPath();
        var path = Path.Combine(UpdateDirectory, "main", "deep", "ui.ab");

        Manager.WriteFileBytes(path, [1, 2, 3, 4]);
        Manager.WriteFileBytes(path, [9]);

        Assert.Equal([9], File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("main/../../outside.ab")]
    [InlineData("/tmp/outside.ab")]
    public void A_file_outside_the_update_directory_is_never_written(string name)
    {
        Manager.InitLocalPath();
        var path = name.StartsWith('/') ? Root.Combine("outside.ab") : PathJoin.Join(Manager.HotUpdatePath, name);

        Assert.Throws<ArgumentException>(() => Manager.WriteFileBytes(path, [1]));
        Assert.False(File.Exists(Root.Combine("persistent", "outside.ab")));
        Assert.False(File.Exists(Root.Combine("outside.ab")));
    }

    [Fact]
    public void A_missing_local_file_calls_nothing_and_a_present_one_calls_once_with_its_text()
    {
        Manager.InitLocalPath();
        var calls = new List<string>();

        RunTask(Manager.LoadLocalFile(Manager.AssetListLocalUri, calls.Add), "the missing file");
        Assert.Empty(calls);

        WriteUpdateFile("assetlist.txt", "a|b");
        RunTask(Manager.LoadLocalFile(Manager.AssetListLocalUri, calls.Add), "the present file");
        Assert.Equal(["a|b"], calls);
    }

    [Fact]
    public void A_failed_request_is_not_a_success_and_names_its_url_when_debugging()
    {
        WriteContent("ok.txt", "fine");
        AppConfig.Instance.IsDebug = true;

        var found = Fetch(Server.BaseUrls[0] + "/ok.txt");
        var missing = Fetch(Server.BaseUrls[0] + "/missing.txt");
        var running = WebRequest.Get(Server.BaseUrls[0] + "/ok.txt");

        Assert.True(HotUpdateManager.IsWebRequestSuccess(found));
        Assert.False(HotUpdateManager.IsWebRequestSuccess(missing));
        Assert.True(LogLines.Contains(LogLevel.Warning, "Request Failed: HTTP/1.1 404 Not Found, url: " + Server.BaseUrls[0] + "/missing.txt"));
        Assert.False(HotUpdateManager.IsWebRequestSuccess(running));

        AppConfig.Instance.IsDebug = false;
        var quiet = LogLines.Lines.Count;
        Assert.False(HotUpdateManager.IsWebRequestSuccess(missing));
        Assert.Equal(quiet, LogLines.Lines.Count);
        found.Dispose();
        missing.Dispose();
        running.Dispose();
    }

    private WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        request.SendWebRequest();
        RunUntil(() => request.IsDone, url);
        return request;
    }

    private void LoadLocalVersion() => RunTask(HotUpdateManager.Instance.LoadLocalVersion(), "the local version load");

    private void WriteUpdateFile(string relativePath, string text)
    {
        var path = Path.Combine(UpdateDirectory, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string ReadUpdateFile(string relativePath) => File.ReadAllText(Path.Combine(UpdateDirectory, relativePath));

    private string[] Entries() =>
        Directory.EnumerateFileSystemEntries(UpdateDirectory, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(UpdateDirectory, p).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();
}
