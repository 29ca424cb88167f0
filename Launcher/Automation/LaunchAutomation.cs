using Platform;
using Platform.UI;

namespace Launcher;

/// <summary>
/// Watches the launch screen and the game for the command line's wishes: answers the consent
/// dialog and, in an unattended run, every question and notice with clicks on their buttons (so
/// that such a run always ends), saves a screenshot at each phase, and quits a set time after
/// the main scene ran its first frame. Survives the scene change.
/// </summary>
internal sealed class LaunchAutomation : Component
{
    public const string MainSceneName = "MainScene";
    private const string AgreeCaption = "同 意";
    // Later than the phase's screenshot, so that the question is seen in it.
    private const double SecondsBeforeAnswer = PhaseScreenshots.SettleSeconds + 0.25;
    private const float GameScreenshotDelaySeconds = 1;

    private LauncherOptions _options = new();
    private PhaseScreenshots? _screenshots;
    private int _retriesLeft;
    private string? _shownDialog;
    private double _shownAt;
    private bool _gameScreenshotTaken;
    private string? _phaseKey;

    /// <summary>True once "MainScene" ran its first frame.</summary>
    public bool ReachedGame { get; private set; }

    public double GameStartedAt { get; private set; }

    /// <summary>Why the run stopped at a dialog nobody can answer (consent without a window or --auto-agree); null otherwise.</summary>
    public string? Unanswerable { get; private set; }

    public static LaunchAutomation Install(LauncherOptions options, PhaseScreenshots? screenshots)
    {
        var holder = new SceneObject("Launcher Automation") { SurvivesSceneLoad = true };
        var automation = holder.AddComponent<LaunchAutomation>();
        automation._options = options;
        automation._screenshots = screenshots;
        automation._retriesLeft = options.AutoRetry ?? 0;
        return automation;
    }

    protected override void LateUpdate()
    {
        _screenshots?.OnFrame();
        if (SceneManager.ActiveSceneName == MainSceneName)
        {
            InGame();
            return;
        }
        var screen = FindObjectOfType<LaunchUI>();
        if (screen is null) return;
        var phase = LaunchPhase.Of(screen);
        if (phase.Key != _phaseKey)
        {
            _phaseKey = phase.Key;
            var detail = phase.Name == "loading" && phase.Detail.Length > 0 ? $" \"{phase.Detail}\"" : "";
            Log.Info("Launcher: phase " + phase.Name + detail + DescribeButtons(screen, phase));
        }
        _screenshots?.Observe(phase);
        Answer(screen);
    }

    private void InGame()
    {
        if (!ReachedGame)
        {
            ReachedGame = true;
            GameStartedAt = Time.Elapsed;
            _screenshots?.CancelPending();
            Log.Info("Launcher: the game is running.");
        }
        var inGame = Time.Elapsed - GameStartedAt;
        if (!_gameScreenshotTaken && inGame >= GameScreenshotDelaySeconds)
        {
            _gameScreenshotTaken = true;
            _screenshots?.Take("game");
        }
        if (_options.ExitInGameSeconds is { } seconds && inGame >= seconds && (_gameScreenshotTaken || _screenshots is null || inGame >= seconds + GameScreenshotDelaySeconds))
            Application.Quit();
    }

    private void Answer(LaunchUI screen)
    {
        var dialog = screen._linkTextDialog.SceneObject.ActiveInHierarchy ? screen._linkTextDialog
            : screen._simpleDialog.SceneObject.ActiveInHierarchy ? screen._simpleDialog
            : null;
        // The question dialog is shown again with another text (a question, then the failure notice),
        // or with the same text within the frame of the click (a write that fails again): what is
        // shown is answered once it has been seen for a moment, counted from the last click.
        var shown = dialog is null ? null : dialog.SceneObject.Name + ":" + dialog._contentText.Value + ":" + dialog.LeftButtonText?.Value + ":" + dialog.RightButtonText?.Value;
        if (shown != _shownDialog)
        {
            _shownDialog = shown;
            _shownAt = Time.Elapsed;
        }
        if (dialog is null || Unanswerable is not null) return;

        if (dialog == screen._linkTextDialog)
        {
            if (dialog.RightButtonText?.Value != AgreeCaption) return;
            if (!_options.AutoAgree && _options.Headless)
            {
                Unanswerable = "A first start needs consent to the service agreement and privacy policy: pass --auto-agree, or run with a window.";
                Application.Quit();
                return;
            }
            if (_options.AutoAgree && Time.Elapsed - _shownAt >= SecondsBeforeAnswer) Click(dialog, dialog._rightBtn);
            return;
        }
        if (!_options.Unattended || Time.Elapsed - _shownAt < SecondsBeforeAnswer) return;
        var left = dialog._leftBtn.SceneObject.ActiveInHierarchy;
        var right = dialog._rightBtn.SceneObject.ActiveInHierarchy;
        if (left && right)
        {
            // A question: the right button goes on (retry), the left one gives up.
            Click(dialog, _retriesLeft > 0 ? dialog._rightBtn : dialog._leftBtn);
            _retriesLeft--;
        }
        else if (left || right)
        {
            // A notice with one button (the update failed): acknowledging it ends the run.
            Click(dialog, right ? dialog._rightBtn : dialog._leftBtn);
        }
    }

    /// <summary>Where a dialog's buttons are, in window pixels, for a person or a test that clicks them.</summary>
    private static string DescribeButtons(LaunchUI screen, LaunchPhase phase)
    {
        var dialog = phase.Name switch
        {
            "consent" => screen._linkTextDialog,
            "question" => screen._simpleDialog,
            "agreement" => screen._privacyDialog,
            _ => null,
        };
        if (dialog is null) return "";
        var buttons = new List<string>();
        foreach (var (button, caption) in new[] { (dialog._leftBtn, dialog.LeftButtonText), (dialog._rightBtn, dialog.RightButtonText) })
        {
            if (!button.SceneObject.ActiveInHierarchy) continue;
            var centre = button.GetComponent<RectTransform>()!.ScreenRect.Center;
            buttons.Add($"\"{caption?.Value}\" at {(int)centre.X},{(int)centre.Y}");
        }
        return buttons.Count == 0 ? "" : ": " + string.Join(", ", buttons);
    }

    private static string FirstLine(string text) => text.Split('\n')[0].Trim();

    private void Click(SimpleDialog dialog, Button button)
    {
        _shownAt = Time.Elapsed;
        var caption = button == dialog._rightBtn ? dialog.RightButtonText?.Value : dialog.LeftButtonText?.Value;
        Log.Info($"Launcher: answering \"{FirstLine(dialog._contentText.Value)}\" with \"{caption}\".");
        Input.SimulateClick(button.GetComponent<RectTransform>()!.ScreenRect.Center);
    }
}
