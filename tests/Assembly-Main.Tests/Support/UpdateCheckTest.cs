using ContentServer;
using Platform;

namespace AssemblyMain.Tests.Support;

/// <summary>
/// An update check against the content server: the configuration is loaded for real, then the
/// check runs with a callback that writes down every state and answers every retry question
/// through <see cref="Answer"/>.
/// </summary>
public abstract class UpdateCheckTest : LauncherTest
{
    private readonly List<HotUpdateStateType> _states = [];

    protected HotUpdateManager Manager => HotUpdateManager.Instance;

    protected UpdateFolder Update { get; private set; } = null!;

    /// <summary>Every state the check reported, in order.</summary>
    protected IReadOnlyList<HotUpdateStateType> States => _states;

    /// <summary>The answer to a retry question (true: retry); it may change the server's faults first.</summary>
    protected Func<HotUpdateStateType, bool> Answer { get; set; } = _ => false;

    /// <summary>The retry record of the last retryable state, as the check handed it over.</summary>
    protected UpdateCallbackProcess? LastRetryRecord { get; private set; }

    /// <summary>The mirror the agent's content (and with it the update) comes from.</summary>
    protected ContentMirror ContentMirror => Server.Mirrors[0];

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        PublishConfig();
        Update = new UpdateFolder(ContentPath);
    }

    /// <summary>
    /// Loads the configuration, as the launch does before its update check. The load asks every
    /// mirror and gives up the slower requests once one answers; its frames stay 2 ms apart so
    /// that those requests have reached their mirrors before the content mirror's log is cleared.
    /// </summary>
    protected void LoadConfiguration()
    {
        string? failure = null;
        RunTask(AppConfig.Instance.LoadConfig(message => failure = message), "the configuration load", pause: TimeSpan.FromMilliseconds(2));
        Assert.Null(failure);
        ContentMirror.ClearRequests();
    }

    /// <summary>Loads the configuration if needed and runs one check until it ends.</summary>
    protected void RunCheck() => RunTask(NewCheck(), "the update check");

    /// <summary>Starts one check (the configuration loaded first if needed); the test runs the frames.</summary>
    protected Coroutine StartCheck() => new SceneObject("Checker").AddComponent<Checker>().StartCoroutine(NewCheck());

    /// <summary>A check of the main groups that records its states afresh; the configuration is loaded first if needed.</summary>
    private System.Collections.IEnumerator NewCheck()
    {
        if (!AppConfig.Instance.isLoaded) LoadConfiguration();
        _states.Clear();
        Manager.updateStrList.Clear();
        Manager.updateStrList.AddRange(HotUpdateManager.MainAssetBundles);
        return Manager.CheckUpdate(OnState, false);
    }

    /// <summary>The next start of the same package: fresh singletons and engine, the same data path.</summary>
    protected void RestartLauncher()
    {
        RestartProcess();
        ContentMirror.ClearRequests();
    }

    protected string LocalFile(string name) => Path.Combine(UpdateDirectory, name);

    protected string LocalText(string name) => File.ReadAllText(LocalFile(name));

    /// <summary>The bundle requests the content mirror received, in order: name and Range header.</summary>
    protected IReadOnlyList<(string Name, string? Range)> BundleRequests()
    {
        var prefix = "/web/1.0.0/Package/Android/" + Update.FolderName + "/";
        return ContentMirror.Requests
            .Where(r => r.PathAndQuery.StartsWith(prefix, StringComparison.Ordinal))
            .Select(r => (Name: Uri.UnescapeDataString(r.PathAndQuery[prefix.Length..]), r.Range))
            .Where(r => Update.Bundles.Any(b => b.Name == r.Name))
            .ToArray();
    }

    /// <summary>Every line of the local bundle list names a file on disk of that size and hash.</summary>
    protected void AssertLocalListAgreesWithDisk()
    {
        foreach (var line in File.ReadAllLines(LocalFile(HotUpdateManager.BundleListFileName)).Where(l => l.Length > 0))
        {
            var fields = line.Split('|');
            var file = LocalFile(fields[0]);
            Assert.True(File.Exists(file), fields[0] + " is listed but missing");
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(int.Parse(fields[2], System.Globalization.CultureInfo.InvariantCulture), bytes.Length);
            Assert.Equal(fields[1], UpdateFolder.Hash(bytes));
        }
    }

    protected string[] ListedLocally() =>
        File.ReadAllLines(LocalFile(HotUpdateManager.BundleListFileName)).Where(l => l.Length > 0).Select(l => l.Split('|')[0]).Order().ToArray();

    private sealed class Checker : Component;

    private void OnState(HotUpdateStateType state, UpdateCallbackProcess? process)
    {
        _states.Add(state);
        if (process is null) return;
        LastRetryRecord = process;
        process.m_shouldContinue = Answer(state);
        process.m_confirmed = true;
    }
}
