using System.Collections;
using System.Globalization;
using Platform;
using Platform.UI;

/// <summary>
/// The launch screen: a loading bar with a hint line, a version line and three dialogs (a
/// question dialog, the consent dialog with its two links, and the dialog that shows the full
/// agreement or policy). It turns the phases of the launch into one overall progress value:
/// 90 % for the update, 2 % for the main scene's bundles and 8 % for the main scene itself.
/// </summary>
public partial class LaunchUI : LaunchUIBase
{
    private const double HotUpdateWeight = 0.9;
    private const double LoadBundleWeight = 0.02;
    private const double LoadSceneWeight = 0.08;
    private const float SwitchSceneAt = 0.9f;
    private const float SwitchSceneSeconds = 1f;
    // The longest the main scene waits for the fire to go out once the switch hint shows: the
    // water's lead and the fire's end, should the engine arrive only with the hint.
    private const float EndingHoldSeconds = 2.5f;

    public Button _customerServiceBtn = null!;
    public CustomerService _customerService = null!;
    public Text versionText = null!;
    public LoadingProgress _loadingProgress = null!;
    public HotUpdateProgressHelper _downloadProgressHelper = null!;
    public SimpleDialog _simpleDialog = null!;
    public SimpleDialog _linkTextDialog = null!;
    public SimpleDialog _privacyDialog = null!;

    private float _totalProgress;
    private float _hotUpdateProgress;
    private float _loadBundleProgress;
    private float _loadSceneProgress;
    private float _downloadAppProgress;
    private bool _isSwitchingScene;
    private bool _endingHoldOver;

    /// <summary>The last overall progress given to the loading bar.</summary>
    public float TotalProgress => _totalProgress;

    public bool IsSwitchingScene => _isSwitchingScene;

    /// <summary>The main scene may come once the fire is out, or once the ending has had its time.</summary>
    public override bool CanSwitchScene => _loadingProgress.IsFireOut || _endingHoldOver;

    protected override void Awake() => _simpleDialog.Hide();

    protected override void Start()
    {
        ResetPhases();
        _customerService.SceneObject.SetActive(false);
        _customerServiceBtn.OnClick.AddListener(LaunchSounds.PlayClick);
        _customerServiceBtn.OnClick.AddListener(_customerService.Show);
    }

    protected override void OnApplicationFocus(bool hasFocus) =>
        Log.Info("OnApplicationFocus: " + (hasFocus ? "True" : "False"));

    public override void SetVersionInfo(string version) => versionText.Value = version;

    public override void OnFirstOpen()
    {
        // Refusing quits; agreeing clears the first-open flag after the dialog has hidden itself.
        _linkTextDialog.Show(ConsentTitle, ConsentText, "不同意", "同 意", Launch.QuitApplication, () => AppConfig.Instance.IsFirstOpen = false);
        // Throws InvalidOperationException if the dialog's content label is not a LinkText.
        _linkTextDialog.SetLinkClickCallback(OnConsentLinkClick);
    }

    public override void OnEscBtnDown() => _simpleDialog.Show("确定要退出程序吗？", "取 消", "确 定", null, Launch.QuitApplication);

    /// <summary>
    /// Each call starts another reporting coroutine, so a begin should be paired with
    /// OnHotUpdateFinish.
    /// </summary>
    public override void OnHotUpdateBegin() => _downloadProgressHelper.BeginRefreshProgress(OnDownloadProgress);

    public override void OnHotUpdateFinish()
    {
        // This only clears a flag that the reporter checks after its current wait, so one more
        // period report and a final 1 still arrive through OnDownloadProgress after the lines
        // below have run.
        _downloadProgressHelper.StopRefreshProgress();
        SetHotUpdateProgress(1);
        _loadingProgress.RefreshHint("已完成更新");
    }

    public override void OnNeedDownloadAPP(float size, Action onConfirm)
    {
        _simpleDialog.Show("当前版本过低，请更新到最新版本。", "取 消", "更 新", Launch.QuitApplication, onConfirm);
        // Must come after Show, which restores closing on click. The prompt then stays up until
        // OnBeginDownloadApp hides it.
        _simpleDialog.DontCloseOnRightBtnClick();
    }

    public override void OnAskRetry(HotUpdateStateType failedType, Action onCancel, Action onConfirm) =>
        _simpleDialog.Show(RetryQuestion(failedType), "取 消", "确 定", onCancel, onConfirm);

    /// <summary>The retry question names what the user can act on: the network, a full disk, or a damaged download.</summary>
    internal static string RetryQuestion(HotUpdateStateType failedType) =>
        failedType != HotUpdateStateType.DownloadAssetBundleError ? NetworkRetryQuestion : HotUpdateManager.Instance.LastDownloadFailure switch
        {
            DownloadFailureCause.DiskFull => "本地存储空间不足，更新文件无法保存！请清理后点击重试！！",
            DownloadFailureCause.Damaged => "下载的文件已损坏！请点击重试！！",
            _ => NetworkRetryQuestion,
        };

    private const string NetworkRetryQuestion = "本地网络不稳定，当前文件下载失败！请点击重试！！";

    public override void OnHotUpdateFailed(HotUpdateStateType failedType)
    {
        _simpleDialog.Show("更新失败，请下次再试！", "取 消", "确 定", null, Launch.QuitApplication);
        _simpleDialog.HideLeftBtn();
    }

    public override void OnBeginDownloadApp()
    {
        _simpleDialog.Hide();
        // The app download counts from 0 to 1 on its own scale, so the bar, hint and picture start
        // over.
        _loadingProgress.Reset();
    }

    public override void RefreshDownloadAppProgress(float curMbSize, float totalMbSize, float progress)
    {
        _downloadAppProgress = progress;
        _loadingProgress.RefreshProgress(progress);
        _loadingProgress.RefreshHint(string.Format(CultureInfo.InvariantCulture, "正在下载：{0:F2}MB / {1:F2}MB", curMbSize, totalMbSize));
    }

    public override void OnDownloadAppFinish(Action onConfirm)
    {
        _loadingProgress.RefreshHint("下载已完成");
        _simpleDialog.Show("新版本下载已完成，即将退出程序，并安装新版本", "取 消", "确 定", null, onConfirm);
        _simpleDialog.HideLeftBtn();
        _simpleDialog.DontCloseOnRightBtnClick();
    }

    public override void OnDownloadAppFailed(Action onCancel, Action onConfirm) =>
        _simpleDialog.Show("新版本下载失败，是否重试", "取 消", "确 定", onCancel, onConfirm);

    public override void OnBeginLoadSceneBundle() => _loadingProgress.RefreshHint("正在加载资源...");

    public override void RefreshLoadSceneBundleProgress(float progress)
    {
        _loadBundleProgress = progress;
        RefreshTotalProgress();
    }

    public override void OnBeginLoadScene() => _loadingProgress.RefreshHint("正在加载主场景...");

    public override void RefreshLoadSceneProgress(float totalProgress)
    {
        // Scene progress only rises; a repeated or lower report changes nothing.
        if (totalProgress <= _loadSceneProgress) return;
        _loadSceneProgress = totalProgress;
        RefreshTotalProgress();
        if (_loadSceneProgress >= SwitchSceneAt && !_isSwitchingScene)
        {
            _isSwitchingScene = true;
            StartCoroutine(SwitchSceneHint());
        }
    }

    /// <summary>The retry runs the whole start again, so the bar starts again from nothing with it.</summary>
    public override void ErrorTips(string msg, Action retry) =>
        _simpleDialog.Show(msg, "退出", "重试", Launch.QuitApplication, () =>
        {
            ResetProgress();
            retry();
        });

    /// <summary>A report of the download progress reporter: progress 0 to 1 and the hint line.</summary>
    internal void OnDownloadProgress(float progress, string hint)
    {
        // A report over nothing to download (0 of 0 bytes) is no progress, not NaN percent.
        SetHotUpdateProgress(float.IsFinite(progress) ? progress : 0);
        _loadingProgress.RefreshHint(hint);
    }

    private void ResetPhases()
    {
        _hotUpdateProgress = 0;
        _loadBundleProgress = 0;
        _loadSceneProgress = 0;
        _downloadAppProgress = 0;
        _isSwitchingScene = false;
        _endingHoldOver = false;
    }

    private void ResetProgress()
    {
        StopAllCoroutines();
        ResetPhases();
        _totalProgress = 0;
        _loadingProgress.Reset();
    }

    private void SetHotUpdateProgress(float progress)
    {
        // Unlike the scene phase, this value may fall, and the bar follows it.
        _hotUpdateProgress = progress;
        RefreshTotalProgress();
    }

    private void RefreshTotalProgress()
    {
        // Summed in single precision, three full phases give 0.99999994 and a full bar would read "99%".
        _totalProgress = (float)(HotUpdateWeight * _hotUpdateProgress + LoadBundleWeight * _loadBundleProgress + LoadSceneWeight * _loadSceneProgress);
        _loadingProgress.RefreshProgress(_totalProgress);
    }

    private IEnumerator SwitchSceneHint()
    {
        _loadingProgress.RefreshHint("主场景加载完毕，即将跳转...");
        yield return new WaitForSeconds(SwitchSceneSeconds);
        RefreshLoadSceneProgress(1);
        yield return new WaitForSeconds(EndingHoldSeconds - SwitchSceneSeconds);
        _endingHoldOver = true;
    }
}
