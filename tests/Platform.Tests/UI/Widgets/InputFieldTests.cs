/*
 * Exercises a one-line input field from focus to submission, with text and keys fed through the
 * driver and taken in when a frame is stepped. Each test makes its field through NewField, gives
 * it the keyboard by a click or by Activate, then types, steps and compares Value. Stepping
 * between typing and checking is needed, because the driver's input is read during a frame.
 */
using System.Numerics;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>The one-line text box: focus by a click, typing, deleting, the limit, submitting.</summary>
public sealed class InputFieldTests : UiTest
{
    /// <summary>
    /// Tests that expect their text uncut leave the limit at 0. One frame runs before the field is
    /// returned.
    /// </summary>
    private InputField NewField(int limit = 0)
    {
        var field = UIBuilder.CreateInputField(Root, "Name", "你的名字", Vector2.Zero, new Vector2(640, 360), new Vector2(400, 60), Color32.White, Color32.Black);
        field.CharacterLimit = limit;
        Step(1);
        return field;
    }

    [Fact]
    public void A_click_gives_the_field_the_keyboard_and_typed_text_goes_in_in_place_of_the_placeholder()
    {
        var field = NewField();
        // Nothing has focus yet, so this text must be dropped and not kept for later: the value
        // after the click is exactly the second text.
        Driver.TypeText("lost");
        Step(1);
        Assert.Equal("", field.Value);
        Assert.True(field.Placeholder!.Enabled);

        Click(new Vector2(640, 360));
        Assert.True(field.IsFocused);
        // Focus alone leaves the placeholder visible; the first typed text hides it.
        Assert.True(field.Placeholder.Enabled);
        Driver.TypeText("消防员A");
        Step(1);
        Assert.False(field.Placeholder.Enabled);

        Assert.Equal("消防员A", field.Value);
        // While the field is focused the displayed text need only begin with the value. After
        // submission the two must be equal, as the Return test checks.
        Assert.StartsWith("消防员A", field.TextComponent!.Value);
    }

    [Fact]
    public void Backspace_takes_away_the_last_character_whole_and_control_characters_are_not_typed()
    {
        var field = NewField();
        field.Activate();
        // Tab and newline are filtered out. The emoji takes two UTF-16 units, so deleting a single
        // char would leave half a surrogate pair behind.
        Driver.TypeText("a\tb😀\n");
        Step(1);
        Assert.Equal("ab😀", field.Value);

        Driver.PressKey(KeyCode.Backspace);
        Step(1);
        Assert.Equal("ab", field.Value);
    }

    /// <summary>
    /// The last case types two emoji of five UTF-16 units each, joined by a zero-width joiner; a
    /// limit of 1 must keep the first one whole.
    /// </summary>
    [Theory]
    [InlineData("abcdef", 4, "abcd")]
    [InlineData("消防员消防员", 3, "消防员")]
    [InlineData("👩‍🚒👩‍🚒", 1, "👩‍🚒")]
    public void The_limit_counts_what_a_reader_counts_as_characters(string typed, int limit, string kept)
    {
        var field = NewField(limit);
        field.Activate();
        Driver.TypeText(typed);
        Step(1);
        Assert.Equal(kept, field.Value);
    }

    [Fact]
    public void Return_ends_the_editing_with_the_text_and_keys_after_it_change_nothing()
    {
        var field = NewField();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.Activate();
        Driver.TypeText("Ada");
        Step(1);

        Driver.PressKey(KeyCode.Return);
        Step(1);
        Driver.TypeText("x");
        Step(1);

        Assert.Equal(["Ada"], submitted);
        Assert.False(field.IsFocused);
        Assert.Equal("Ada", field.Value);
        Assert.Equal("Ada", field.TextComponent!.Value);
    }

    [Fact]
    public void Only_one_field_has_the_keyboard()
    {
        var first = NewField();
        var second = UIBuilder.CreateInputField(Root, "Other", "", Vector2.Zero, new Vector2(640, 200), new Vector2(400, 60), Color32.White, Color32.Black);
        Step(1);
        first.Activate();
        // The second activation takes the keyboard from the first field, so the typed "b" reaches
        // the second alone.
        second.Activate();
        Driver.TypeText("b");
        Step(1);
        Assert.Equal(("", "b"), (first.Value, second.Value));
    }
}
