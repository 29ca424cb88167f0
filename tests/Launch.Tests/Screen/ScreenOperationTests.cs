/*
 * Calls the launch screen's operations directly and checks which dialog is visible, what it says
 * and what its buttons do. The theories name an operation as a string, and Ask turns that name
 * into the call on UI, handing over the callbacks the operation takes. Tests that press a button
 * step the engine between asking and clicking, then read the recorded calls, the dialog's
 * visibility or Engine.QuitRequested. The engine, the dialogs and the captured log are reached
 * through the base class.
 */
using Platform;

namespace LaunchScreen.Tests;

/// <summary>The questions and messages of the launch screen: their fixed texts, buttons and answers.</summary>
public sealed class ScreenOperationTests : LaunchScreenTest
{
    [Fact]
    public void The_scene_opens_with_every_picture_and_only_the_screen_showing()
    {
        // Two frames run first, so a warning or error the scene logs while they run fails the test
        // as well.
        Step(2);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level is LogLevel.Warning or LogLevel.Error);
        Assert.False(Visible(Question));
        Assert.False(Visible(Consent));
        Assert.False(Visible(Privacy));
        Assert.False(Visible(UI._customerService));
        Assert.True(Visible(Loading._progressSlider));
    }

    [Fact]
    public void The_version_line_shows_the_text_unaltered()
    {
        UI.SetVersionInfo("App:1.2.3 Res:45");
        Assert.Equal("App:1.2.3 Res:45", UI.versionText.Value);
    }

    /// <summary>
    /// Columns: operation name as Ask knows it, message, left caption, right caption. A null left
    /// caption means the question offers the right button alone.
    /// </summary>
    public static TheoryData<string, string, string?, string> Questions => new()
    {
        { "OnEscBtnDown", "确定要退出程序吗？", "取 消", "确 定" },
        { "OnAskRetry", "本地网络不稳定，当前文件下载失败！请点击重试！！", "取 消", "确 定" },
        { "OnHotUpdateFailed", "更新失败，请下次再试！", null, "确 定" },
        { "OnNeedDownloadAPP", "当前版本过低，请更新到最新版本。", "取 消", "更 新" },
        { "OnDownloadAppFinish", "新版本下载已完成，即将退出程序，并安装新版本", null, "确 定" },
        { "OnDownloadAppFailed", "新版本下载失败，是否重试", "取 消", "确 定" },
        { "ErrorTips", "获取配置失败", "退出", "重试" },
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void Each_question_shows_its_text_and_captions_under_the_default_title(string operation, string content, string? left, string right)
    {
        Ask(operation, () => { }, () => { });

        Assert.True(Visible(Question));
        Assert.Equal("提 示", Question._titleText.Value);
        Assert.Equal(content, Question._contentText.Value);
        // With a null caption the left button must be hidden, and its text is not read.
        Assert.Equal(left is not null, Visible(Question._leftBtn));
        if (left is not null) Assert.Equal(left, Question.LeftButtonText!.Value);
        Assert.Equal(right, Question.RightButtonText!.Value);
    }

    [Theory]
    [InlineData(DownloadFailureCause.Network, "本地网络不稳定，当前文件下载失败！请点击重试！！")]
    [InlineData(DownloadFailureCause.DiskFull, "本地存储空间不足，更新文件无法保存！请清理后点击重试！！")]
    [InlineData(DownloadFailureCause.Damaged, "下载的文件已损坏！请点击重试！！")]
    public void The_retry_question_after_a_download_pass_names_what_went_wrong(DownloadFailureCause cause, string content)
    {
        // The question takes its text from this singleton's state, so the cause is set before the
        // call. The reset in the finally block keeps it from reaching the next test even when the
        // call throws.
        HotUpdateManager.Instance.LastDownloadFailure = cause;
        try
        {
            UI.OnAskRetry(HotUpdateStateType.DownloadAssetBundleError, () => { }, () => { });
        }
        finally
        {
            HotUpdateManager.ResetInstance();
        }

        Assert.Equal(content, Question._contentText.Value);
        Assert.Equal("确 定", Question.RightButtonText!.Value);
    }

    /// <summary>
    /// An empty "called" means that neither callback may run. Ask has no cancel action to give to
    /// OnNeedDownloadAPP or ErrorTips, and their left button is expected to quit.
    /// </summary>
    [Theory]
    [InlineData("OnAskRetry", "left", "cancel", false)]
    [InlineData("OnAskRetry", "right", "confirm", false)]
    [InlineData("OnDownloadAppFailed", "left", "cancel", false)]
    [InlineData("OnDownloadAppFailed", "right", "confirm", false)]
    [InlineData("OnNeedDownloadAPP", "right", "confirm", false)]
    [InlineData("OnDownloadAppFinish", "right", "confirm", false)]
    [InlineData("ErrorTips", "right", "confirm", false)]
    [InlineData("OnEscBtnDown", "left", "", false)]
    [InlineData("OnEscBtnDown", "right", "", true)]
    [InlineData("OnHotUpdateFailed", "right", "", true)]
    [InlineData("OnNeedDownloadAPP", "left", "", true)]
    [InlineData("ErrorTips", "left", "", true)]
    public void A_button_calls_exactly_its_own_action_or_quits(string operation, string button, string called, bool quits)
    {
        var calls = new List<string>();
        Ask(operation, () => calls.Add("cancel"), () => calls.Add("confirm"));
        Step(2);

        Click(button == "left" ? Question._leftBtn : Question._rightBtn);

        // Comparing the whole list also catches an action that runs twice, or both actions running
        // on one click.
        Assert.Equal(called == "" ? [] : [called], calls);
        Assert.Equal(quits, Engine.QuitRequested);
    }

    [Theory]
    [InlineData("OnNeedDownloadAPP", true)]
    [InlineData("OnDownloadAppFinish", true)]
    [InlineData("OnAskRetry", false)]
    public void The_right_button_of_a_question_that_hands_over_to_a_download_keeps_the_dialog_open(string operation, bool staysOpen)
    {
        // Both callbacks do nothing here, so an open or closed dialog is the result of the click
        // alone and not of the callback.
        Ask(operation, () => { }, () => { });
        Step(2);
        Click(Question._rightBtn);
        Assert.Equal(staysOpen, Visible(Question));
    }

    [Fact]
    public void A_package_download_hides_the_question_that_started_it()
    {
        // Passes the screen's own OnBeginDownloadApp as the confirm action; with an empty action
        // the same question stays open after the click.
        UI.OnNeedDownloadAPP(50, UI.OnBeginDownloadApp);
        Step(2);
        Click(Question._rightBtn);
        Assert.False(Visible(Question));
    }

    [Fact]
    public void A_new_question_replaces_the_open_one_and_shows_both_buttons_again()
    {
        // This question hides the left button and quits on the right one, so anything it left
        // behind would show below as a missing button or a quit.
        UI.OnHotUpdateFailed(HotUpdateStateType.DownloadAssetBundleError);
        var retried = 0;
        UI.OnAskRetry(HotUpdateStateType.DownloadBundleListError, () => { }, () => retried++);
        Step(2);
        Assert.True(Visible(Question._leftBtn));
        Click(Question._rightBtn);
        Assert.Equal(1, retried);
        Assert.False(Engine.QuitRequested);
    }

    [Fact]
    public void Focus_changes_are_written_to_the_engine_log()
    {
        Engine.SetFocus(false);
        Engine.SetFocus(true);
        Assert.Contains("OnApplicationFocus: False", LogLines.Messages(LogLevel.Info));
        Assert.Contains("OnApplicationFocus: True", LogLines.Messages(LogLevel.Info));
    }

    private void Ask(string operation, Action onCancel, Action onConfirm)
    {
        switch (operation)
        {
            case "OnEscBtnDown": UI.OnEscBtnDown(); break;
            case "OnAskRetry": UI.OnAskRetry(HotUpdateStateType.DownloadManifestError, onCancel, onConfirm); break;
            case "OnHotUpdateFailed": UI.OnHotUpdateFailed(HotUpdateStateType.DownloadAssetBundleError); break;
            case "OnNeedDownloadAPP": UI.OnNeedDownloadAPP(120, onConfirm); break;
            case "OnDownloadAppFinish": UI.OnDownloadAppFinish(onConfirm); break;
            case "OnDownloadAppFailed": UI.OnDownloadAppFailed(onCancel, onConfirm); break;
            case "ErrorTips": UI.ErrorTips("获取配置失败", onConfirm); break;
            // A misspelt name in a data row throws here instead of testing a dialog that was never
            // asked for.
            default: throw new ArgumentException(operation);
        }
    }
}
