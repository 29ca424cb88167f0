using System.Numerics;
using Platform;
using Platform.UI;

namespace SampleGame.Dialogs;

/// <summary>
/// The game's one dialog: a panel over a dimmed street with a title, a message, an optional
/// text box and one or two buttons. It lies on a canvas of its own above the street, scaled so
/// that the whole panel fits any window. Return stands for the main button and Escape for the
/// other one (<see cref="HandleKeys"/>, called by whoever owns the keyboard this frame).
/// </summary>
public sealed class GameDialog : Component
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);
    public static readonly Vector2 PanelSize = new(760, 440);
    private static readonly Color32 s_panel = new(30, 36, 60, 245);
    private static readonly Color32 s_primary = new(214, 72, 40);
    private static readonly Color32 s_secondary = new(70, 86, 112);

    private Action? _onPrimary;
    private Action? _onSecondary;
    private bool _escapeIsPrimary;

    public Canvas Canvas { get; private set; } = null!;

    public Text Title { get; private set; } = null!;

    public Text Body { get; private set; } = null!;

    public InputField Field { get; private set; } = null!;

    public Button Primary { get; private set; } = null!;

    public Button Secondary { get; private set; } = null!;

    public Text PrimaryCaption { get; private set; } = null!;

    public Text SecondaryCaption { get; private set; } = null!;

    public RectTransform Panel { get; private set; } = null!;

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>What the dialog is showing now (a name for tests and logs); empty while hidden.</summary>
    public string Showing { get; private set; } = "";

    public static GameDialog Create()
    {
        var canvas = UIBuilder.CreateCanvas("Dialog Canvas", ReferenceSize, sortingOrder: 10);
        canvas.MatchMode = ScreenMatchMode.Expand;
        var root = UIBuilder.CreateStretched(canvas.SceneObject, "Dialog");
        var dialog = root.SceneObject.AddComponent<GameDialog>();
        dialog.Canvas = canvas;
        // The dimmed backdrop takes every click meant for the street while the dialog is open.
        UIBuilder.AddImage(UIBuilder.CreateStretched(root.SceneObject, "Backdrop"), new Color32(6, 8, 16, 160));
        var panel = UIBuilder.CreateRect(root.SceneObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);
        dialog.Panel = panel;
        UIBuilder.AddImage(panel, s_panel, 26);
        UIBuilder.AddImage(UIBuilder.CreateRect(panel.SceneObject, "Stripe", new Vector2(0.5f, 1f), new Vector2(0, -6), new Vector2(PanelSize.X - 52, 8), new Vector2(0.5f, 1f)), s_primary, 4).RaycastTarget = false;
        dialog.Title = UIBuilder.AddText(UIBuilder.CreateRect(panel.SceneObject, "Title", new Vector2(0.5f, 1f), new Vector2(0, -62), new Vector2(680, 64)), "", 44, Color32.White);
        dialog.Title.FontStyle = FontStyle.Bold;
        dialog.Title.RaycastTarget = false;
        dialog.Body = UIBuilder.AddText(UIBuilder.CreateRect(panel.SceneObject, "Body", new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(680, 190)), "", 32, new Color32(226, 232, 244));
        dialog.Body.RaycastTarget = false;
        dialog.Body.LineSpacing = 1.15f;
        dialog.Field = UIBuilder.CreateInputField(panel.SceneObject, "Name", "", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(520, 72), new Color32(240, 242, 248), new Color32(20, 24, 36), 34);
        dialog.Primary = UIBuilder.CreateButton(panel.SceneObject, "Primary", "", new Vector2(0.5f, 0f), new Vector2(130, 70), new Vector2(230, 76), s_primary, Color32.White, 32);
        dialog.Secondary = UIBuilder.CreateButton(panel.SceneObject, "Secondary", "", new Vector2(0.5f, 0f), new Vector2(-130, 70), new Vector2(230, 76), s_secondary, Color32.White, 32);
        dialog.PrimaryCaption = dialog.Primary.SceneObject.GetComponentInChildren<Text>()!;
        dialog.SecondaryCaption = dialog.Secondary.SceneObject.GetComponentInChildren<Text>()!;
        dialog.Primary.OnClick.AddListener(() => dialog.Choose(dialog._onPrimary));
        dialog.Secondary.OnClick.AddListener(() => dialog.Choose(dialog._onSecondary));
        dialog.Field.OnSubmit.AddListener(_ => dialog.Choose(dialog._onPrimary));
        root.SceneObject.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Shows the dialog (in place of what it showed). <paramref name="what"/> names it; without a
    /// <paramref name="secondary"/> caption the main button stands alone in the middle. Escape
    /// chooses the other button, or with <paramref name="escapeIsPrimary"/> the main one (a
    /// pause menu whose main button goes back to the game).
    /// </summary>
    public void Show(string what, string title, string body, string primary, Action? onPrimary, string? secondary = null, Action? onSecondary = null, bool escapeIsPrimary = false)
    {
        Showing = what;
        _escapeIsPrimary = escapeIsPrimary;
        Title.Value = title;
        Body.Value = body;
        PrimaryCaption.Value = primary;
        _onPrimary = onPrimary;
        _onSecondary = onSecondary;
        Primary.Interactable = true;
        Secondary.SceneObject.SetActive(secondary is not null);
        if (secondary is not null) SecondaryCaption.Value = secondary;
        Primary.RectTransform.AnchoredPosition = new Vector2(secondary is null ? 0 : 130, 70);
        Field.SceneObject.SetActive(false);
        Body.RectTransform.AnchoredPosition = new Vector2(0, 20);
        SceneObject.SetActive(true);
        var button = Primary.RectTransform.ScreenRect.Center;
        // Where its main button is: automation and end-to-end runs read this line.
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Fire street: the dialog shows \"{what}\" (main button at {button.X:0},{button.Y:0})."));
    }

    /// <summary>Shows the dialog with a text box under the message, holding <paramref name="text"/> and taking the keyboard.</summary>
    public void ShowWithField(string what, string title, string body, string text, int limit, string primary, Action? onPrimary, string? secondary = null, Action? onSecondary = null, string placeholder = "")
    {
        Show(what, title, body, primary, onPrimary, secondary, onSecondary);
        if (Field.Placeholder is Text hint) hint.Value = placeholder;
        Body.RectTransform.AnchoredPosition = new Vector2(0, 92);
        Field.SceneObject.SetActive(true);
        Field.CharacterLimit = limit;
        Field.Value = text;
        Field.Activate();
    }

    public void Hide()
    {
        Showing = "";
        Field.Deactivate();
        SceneObject.SetActive(false);
    }

    /// <summary>The main button can be used (or not): a dialog that waits for something greys it.</summary>
    public void SetPrimaryEnabled(bool enabled) => Primary.Interactable = enabled;

    /// <summary>Return chooses the main button, Escape the other one (see <see cref="Show"/>).</summary>
    public void HandleKeys()
    {
        if (!IsShown) return;
        // A text box answers Return itself (it submits).
        var enter = Input.GetKeyDown(KeyCode.Return) && !Field.SceneObject.ActiveSelf && Primary.IsInteractable();
        var escape = Input.GetKeyDown(KeyCode.Escape) && !Field.IsFocused;
        if (enter || (escape && _escapeIsPrimary)) Choose(_onPrimary);
        else if (escape && Secondary.SceneObject.ActiveSelf) Choose(_onSecondary);
    }

    // The dialog closes first, so that the action may show it again.
    private void Choose(Action? action)
    {
        var shown = Showing;
        Hide();
        Log.Info($"Fire street: \"{shown}\" answered.");
        action?.Invoke();
    }
}
