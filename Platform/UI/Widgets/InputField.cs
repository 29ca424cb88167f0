using System.Globalization;

namespace Platform.UI;

/// <summary>
/// A one-line text box: a click gives it the keyboard, typed characters are added at the end
/// (up to <see cref="CharacterLimit"/> text elements), Backspace takes the last one away,
/// Return ends the editing (<see cref="OnSubmit"/>) and Escape ends it as well. While it has
/// the keyboard a caret blinks after the text; while empty the <see cref="Placeholder"/> shows. One field at a time has the keyboard.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private const float CaretBlinkSeconds = 0.5f;
    private static InputField? s_focused;
    private string _value = "";
    private float _blink;

    /// <summary>The label that shows the text (and the caret).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The label shown while the field is empty and not being edited.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most text elements (what a reader counts as characters) the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Raised with the text after each change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Return ends the editing.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    /// <summary>True while the field has the keyboard.</summary>
    public bool IsFocused => s_focused == this && IsActiveAndEnabled;

    /// <summary>The text, cut to <see cref="CharacterLimit"/>; a change raises <see cref="OnValueChanged"/>.</summary>
    public string Value
    {
        get => _value;
        set
        {
            var kept = Limit(value ?? "");
            if (kept == _value) return;
            _value = kept;
            Refresh();
            OnValueChanged.Invoke(_value);
        }
    }

    /// <summary>Gives the field the keyboard.</summary>
    public void Activate()
    {
        if (!IsInteractable()) return;
        s_focused = this;
        _blink = 0;
        Refresh();
    }

    /// <summary>Takes the keyboard from the field.</summary>
    public void Deactivate()
    {
        if (s_focused == this) s_focused = null;
        Refresh();
    }

    /// <summary>A click gives the field the keyboard (see <see cref="Activate"/>).</summary>
    public void OnPointerClick(PointerEventData eventData) => Activate();

    /// <inheritdoc/>
    protected override void Start() => Refresh();

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        base.OnDisable();
        if (s_focused == this) s_focused = null;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            Deactivate();
            return;
        }
        var typed = Input.InputString;
        var text = _value;
        foreach (var c in typed)
            if (!char.IsControl(c)) text += c;
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            var elements = StringInfo.ParseCombiningCharacters(text);
            text = text[..elements[^1]];
        }
        Value = text;
        _blink += Time.DeltaTime;
        Refresh();
        if (Input.GetKeyDown(KeyCode.Return))
        {
            Deactivate();
            OnSubmit.Invoke(_value);
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            Deactivate();
        }
    }

    private string Limit(string text)
    {
        if (CharacterLimit <= 0) return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= CharacterLimit ? text : info.SubstringByTextElements(0, CharacterLimit);
    }

    private void Refresh()
    {
        var caret = IsFocused && (int)(_blink / CaretBlinkSeconds) % 2 == 0;
        if (TextComponent is not null)
        {
            TextComponent.SupportRichText = false;
            TextComponent.Value = _value + (caret ? "|" : "");
        }
        if (Placeholder is not null) Placeholder.Enabled = _value.Length == 0;
    }
}
