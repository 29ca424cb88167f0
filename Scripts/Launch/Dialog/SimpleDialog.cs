using System.Collections;
using Platform;
using Platform.UI;

/// <summary>
/// A modal box with a title, a scrollable content text and two buttons, each with its own
/// caption and action. Every show fades the box in and, one frame later (once the label has
/// measured the new text), centres one-line content and aligns longer content middle-left.
/// </summary>
public class SimpleDialog : Component
{
    /// <summary>Content taller than this counts as more than one line.</summary>
    public const float LineHeight = 50;

    private const string DefaultTitle = "提 示";
    private const string DefaultLeftCaption = "取 消";
    private const string DefaultRightCaption = "确 定";
    private const float FadeSeconds = 0.2f;
    private const float SmallestScrollHandle = 0.1f;

    public Text _titleText = null!;
    public Text _contentText = null!;
    public ScrollRect? _scrollRect;
    public Button _leftBtn = null!;
    public Button _rightBtn = null!;

    private Text? _leftBtnText;
    private Text? _rightBtnText;
    private Action? _leftBtnAction;
    private Action? _rightBtnAction;
    private CanvasGroup? _fadeInCanvasGroup;
    private DialogButtons? _buttonRow;
    private bool _closeOnRightBtnClick = true;

    /// <summary>Whether the right button hides the dialog (cleared by <see cref="DontCloseOnRightBtnClick"/> until the next show).</summary>
    public bool ClosesOnRightButton => _closeOnRightBtnClick;

    public Text? LeftButtonText => _leftBtnText;
    public Text? RightButtonText => _rightBtnText;

    protected override void Awake()
    {
        _leftBtnText = _leftBtn.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        _rightBtnText = _rightBtn.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        _leftBtn.OnClick.AddListener(LaunchSounds.PlayClick);
        _rightBtn.OnClick.AddListener(LaunchSounds.PlayClick);
        _leftBtn.OnClick.AddListener(OnLeftBtnClick);
        _rightBtn.OnClick.AddListener(OnRightBtnClick);
        _scrollRect?.OnValueChanged.AddListener(_ => RefreshScrollbar());
        _fadeInCanvasGroup = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _buttonRow = SceneObject.GetComponentInChildren<DialogButtons>(includeInactive: true);
    }

    public void Show(string title, string content) =>
        SetupShow(title, content, DefaultLeftCaption, DefaultRightCaption, null, null);

    public void Show(string content, Action? rightAction) =>
        SetupShow(DefaultTitle, content, DefaultLeftCaption, DefaultRightCaption, null, rightAction);

    public void Show(string content, Action? leftAction, Action? rightAction) =>
        SetupShow(DefaultTitle, content, DefaultLeftCaption, DefaultRightCaption, leftAction, rightAction);

    public void Show(string content, string leftBtnText, string rightBtnText, Action? leftAction, Action? rightAction) =>
        SetupShow(DefaultTitle, content, leftBtnText, rightBtnText, leftAction, rightAction);

    public void Show(string title, string content, string leftBtnText, string rightBtnText, Action? leftAction, Action? rightAction) =>
        SetupShow(title, content, leftBtnText, rightBtnText, leftAction, rightAction);

    public void SetupShow(string title, string content, string leftBtnText, string rightBtnText, Action? leftAction, Action? rightAction)
    {
        SceneObject.SetActive(true);
        _leftBtn.SceneObject.SetActive(true);
        _rightBtn.SceneObject.SetActive(true);
        _closeOnRightBtnClick = true;
        _buttonRow?.Arrange();

        _titleText.Value = title;
        if (_leftBtnText is not null) _leftBtnText.Value = leftBtnText;
        if (_rightBtnText is not null) _rightBtnText.Value = rightBtnText;
        _leftBtnAction = leftAction;
        _rightBtnAction = rightAction;
        _contentText.Value = content;
        if (_scrollRect is not null) _scrollRect.VerticalNormalizedPosition = 1;

        StartCoroutine(AlignContent());

        if (_fadeInCanvasGroup is not null)
        {
            _fadeInCanvasGroup.Alpha = 0;
            _fadeInCanvasGroup.Fade(1f, FadeSeconds);
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    public void HideLeftBtn()
    {
        _leftBtn.SceneObject.SetActive(false);
        _buttonRow?.Arrange();
    }

    public void DontCloseOnRightBtnClick() => _closeOnRightBtnClick = false;

    /// <summary>Link clicks of the content label go to <paramref name="action"/>; the content label must be a <see cref="LinkText"/>.</summary>
    public void SetLinkClickCallback(Action<string> action)
    {
        if (_contentText is not LinkText links)
            throw new InvalidOperationException($"The content label of dialog \"{SceneObject.Name}\" is no LinkText.");
        links.onHyperlinkClick = action;
    }

    internal void OnLeftBtnClick()
    {
        Hide();
        _leftBtnAction?.Invoke();
    }

    internal void OnRightBtnClick()
    {
        if (_closeOnRightBtnClick) Hide();
        _rightBtnAction?.Invoke();
    }

    /// <summary>Waits one frame, then aligns the content by its measured height.</summary>
    internal IEnumerator AlignContent()
    {
        yield return null;
        AlignByHeight();
    }

    internal void AlignByHeight() =>
        _contentText.Alignment = _contentText.PreferredHeight > LineHeight ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter;

    private void RefreshScrollbar()
    {
        if (_scrollRect?.VerticalScrollbar is { } bar && bar.Size < SmallestScrollHandle) bar.Size = SmallestScrollHandle;
    }
}
