using System.Numerics;

namespace Platform.UI;

/// <summary>
/// Shows a part of <see cref="Content"/> through <see cref="Viewport"/> and moves it with the
/// wheel, a drag or the <see cref="VerticalScrollbar"/>. Only vertical scrolling is offered.
/// At the end of each frame the scrollbar's handle size and value follow the content, and
/// <see cref="OnValueChanged"/> is called whenever the content moved or changed size.
/// </summary>
public class ScrollRect : Component, IScrollHandler, IDragHandler
{
    private Vector2 _lastPosition = new(float.NaN);
    private float _lastContentHeight = float.NaN;
    private float _lastViewportHeight = float.NaN;
    private Scrollbar? _boundScrollbar;

    /// <summary>The content that scrolls inside the viewport.</summary>
    public RectTransform? Content { get; set; }
    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>A scrollbar that follows and moves the vertical position.</summary>
    public Scrollbar? VerticalScrollbar { get; set; }
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;
    /// <summary>Called with the normalized position (x always 0; y 1 at the top, 0 at the bottom).</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>The scroll view's rectangle; added to its object when it has none.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    private RectTransform ViewRect => Viewport ?? RectTransform;

    /// <summary>1 with the content's top at the viewport's top, 0 with its bottom at the viewport's bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var range = ScrollRange();
            return range <= 0 ? 1f : Math.Clamp(1 - Offset() / range, 0f, 1f);
        }
        set
        {
            if (Content is null) return;
            var range = ScrollRange();
            var target = range <= 0 ? 0 : (1 - Math.Clamp(value, 0f, 1f)) * range;
            MoveContent(target - Offset());
        }
    }

    /// <summary>Moves the content by <see cref="ScrollSensitivity"/> per wheel notch.</summary>
    public void OnScroll(PointerEventData eventData) => MoveContent(-eventData.ScrollDelta * ScrollSensitivity);

    /// <summary>Moves the content with the pointer.</summary>
    public void OnDrag(PointerEventData eventData) =>
        MoveContent(-eventData.Delta.Y / (Canvas()?.ScaleFactor ?? 1f));

    /// <inheritdoc/>
    protected override void Start() => Bind();

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        Bind();
        if (Content is null) return;
        ClampContent();
        var contentHeight = Content.Rect.Height;
        var viewportHeight = ViewRect.Rect.Height;
        var position = Content.AnchoredPosition;
        var changed = position != _lastPosition || contentHeight != _lastContentHeight || viewportHeight != _lastViewportHeight;
        if (!changed) return;
        _lastPosition = position;
        _lastContentHeight = contentHeight;
        _lastViewportHeight = viewportHeight;
        if (VerticalScrollbar is { } bar)
        {
            bar.Size = contentHeight > 0 ? Math.Clamp(viewportHeight / contentHeight, 0f, 1f) : 1f;
            bar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
        OnValueChanged.Invoke(new Vector2(0, VerticalNormalizedPosition));
    }

    private void Bind()
    {
        if (_boundScrollbar == VerticalScrollbar) return;
        _boundScrollbar?.OnValueChanged.RemoveListener(OnScrollbarMoved);
        _boundScrollbar = VerticalScrollbar;
        _boundScrollbar?.OnValueChanged.AddListener(OnScrollbarMoved);
    }

    private void OnScrollbarMoved(float value) => VerticalNormalizedPosition = value;

    /// <summary>How far the content's top lies above the viewport's top, in viewport units.</summary>
    private float Offset()
    {
        if (Content is null) return 0;
        var view = ViewRect;
        var contentTop = view.CanvasToLocal(Content.LocalToCanvas(new Vector2(0, Content.Rect.YMax))).Y;
        return contentTop - view.Rect.YMax;
    }

    private float ScrollRange()
    {
        if (Content is null) return 0;
        var view = ViewRect;
        var contentHeight = Content.Rect.Height * Content.CanvasScale.Y / view.CanvasScale.Y;
        return Math.Max(0, contentHeight - view.Rect.Height);
    }

    private void MoveContent(float up)
    {
        if (Content is null || up == 0) return;
        var target = Math.Clamp(Offset() + up, 0, ScrollRange());
        var delta = target - Offset();
        Content.AnchoredPosition += new Vector2(0, delta * ViewRect.CanvasScale.Y / (Content.Parent?.CanvasScale.Y ?? 1f));
    }

    private void ClampContent()
    {
        var offset = Offset();
        var clamped = Math.Clamp(offset, 0, ScrollRange());
        if (Math.Abs(clamped - offset) > 0.001f) MoveContent(clamped - offset);
    }

    private Canvas? Canvas() => RectTransform.Canvas;
}
