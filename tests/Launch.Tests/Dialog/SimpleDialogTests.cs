/*
 * Exercises the launch scene's dialogs, Question and Consent, which come from the base class. A
 * test shows a dialog, runs frames with Step where layout or fading needs them, and then reads the
 * labels, the buttons or the scrollbar. The Left and Right actions only note their names in
 * _calls, so the list tells which action ran and how often. Show also resets what an earlier use
 * changed, such as a hidden left button.
 */
using Platform.UI;

namespace LaunchScreen.Tests;

/// <summary>The question dialog of the launch scene: its five ways to show, alignment by height, fade-in and buttons.</summary>
public sealed class SimpleDialogTests : LaunchScreenTest
{
    private readonly List<string> _calls = [];
    private Action Left => () => _calls.Add("left");
    private Action Right => () => _calls.Add("right");

    [Fact]
    public void The_five_ways_to_show_fill_in_the_default_title_and_captions()
    {
        Question.Show("标题", "内容");
        Assert.Equal(("标题", "内容", "取 消", "确 定"), Texts());

        Question.Show("内容二", Right);
        Assert.Equal(("提 示", "内容二", "取 消", "确 定"), Texts());
        // This way to show takes only the right action, so the left button has nothing to call and
        // the list stays empty.
        Question.OnLeftBtnClick();
        Assert.Empty(_calls);

        Question.Show("内容三", Left, Right);
        Assert.Equal(("提 示", "内容三", "取 消", "确 定"), Texts());

        Question.Show("内容四", "左", "右", Left, Right);
        Assert.Equal(("提 示", "内容四", "左", "右"), Texts());

        Question.Show("标题五", "内容五", "不", "是", Left, Right);
        Assert.Equal(("标题五", "内容五", "不", "是"), Texts());
        Question.OnRightBtnClick();
        // The actions of the replaced shows never ran, so the single entry comes from the last
        // one.
        Assert.Equal(["right"], _calls);
        Assert.False(Visible(Question));
    }

    /// <summary>
    /// If the action ran first, the hiding that followed would close the second question again, and
    /// the dialog would not be visible at the end.
    /// </summary>
    [Fact]
    public void Hiding_comes_before_the_action_so_an_action_may_show_the_dialog_again()
    {
        Question.Show("第一问", Left, () => Question.Show("第二问", Left, Right));
        Question.OnRightBtnClick();
        Assert.True(Visible(Question));
        Assert.Equal("第二问", Question._contentText.Value);
    }

    [Fact]
    public void With_the_right_button_kept_open_it_calls_its_action_and_the_dialog_stays()
    {
        Question.Show("内容", Left, Right);
        // This has to follow Show, because each Show makes the right button close the dialog
        // again, as the second half of the test confirms.
        Question.DontCloseOnRightBtnClick();
        Step(2);
        Click(Question._rightBtn);
        Assert.Equal(["right"], _calls);
        Assert.True(Visible(Question));

        // The next show closes on the right button again and shows a hidden left button.
        Question.Show("再问", Left, Right);
        Assert.True(Question.ClosesOnRightButton);
        Question.HideLeftBtn();
        Question.Show("又问", Left, Right);
        Assert.True(Visible(Question._leftBtn));
    }

    [Theory]
    [InlineData(50f, TextAnchor.MiddleCenter)]
    [InlineData(51f, TextAnchor.MiddleLeft)]
    public void One_frame_after_a_show_content_up_to_one_line_high_is_centred_and_taller_content_aligned_left(float height, TextAnchor expected)
    {
        var content = Question._contentText;
        Question.Show("一行字", Left, Right);
        // UpperRight is neither of the expected results, so it reveals whether and when the dialog
        // sets the alignment. The height is changed after Show because the dialog measures the
        // text only one frame later.
        content.Alignment = TextAnchor.UpperRight;
        SetPreferredHeight(content, height);

        // Nothing may have been aligned yet, as no frame has run since the show.
        Assert.Equal(TextAnchor.UpperRight, content.Alignment);
        Step(1);
        Assert.Equal(expected, content.Alignment);
    }

    [Fact]
    public void A_show_fades_the_dialog_in_over_a_fifth_of_a_second()
    {
        Question.Show("内容", Left, Right);
        var group = Question.GetComponent<CanvasGroup>()!;
        // Alpha is read before any frame has run, so it is the starting value of the fade.
        Assert.Equal(0f, group.Alpha);
        Step(2);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void A_long_text_scrolls_with_a_handle_no_smaller_than_a_tenth()
    {
        var text = string.Concat(Enumerable.Range(1, 400).Select(i => $"第{i}行：很长的协议文本。\n"));
        Question.Show("协议", text);
        Step(3);
        var bar = Question._scrollRect!.VerticalScrollbar!;
        Assert.True(Visible(bar));
        // The visible share of 400 lines would be far below a tenth, so the handle stops at its
        // minimum of 0.1.
        Assert.Equal(0.1f, bar.Size, 4);
        Assert.Equal(TextAnchor.MiddleLeft, Question._contentText.Alignment);

        // Moving the scroll position must carry the bar along, which takes a frame.
        Question._scrollRect.VerticalNormalizedPosition = 0;
        Step(1);
        Assert.Equal(0f, bar.Value, 3);
    }

    [Fact]
    public void A_short_text_shows_no_scrollbar()
    {
        Question.Show("短", Left, Right);
        Step(2);
        Assert.False(Visible(Question._scrollRect!.VerticalScrollbar!));
    }

    /// <summary>
    /// Question's content label is no LinkText, so setting a callback throws. Consent's is one, and
    /// the test calls its delegate directly, without needing a box to click on.
    /// </summary>
    [Fact]
    public void Link_clicks_need_a_link_label()
    {
        Assert.Throws<InvalidOperationException>(() => Question.SetLinkClickCallback(_ => { }));
        var seen = "";
        Consent.Show("标题", "看<link=x>这里</link>");
        Consent.SetLinkClickCallback(n => seen = "first " + n);
        Consent.SetLinkClickCallback(n => seen = "second " + n);
        ((LinkText)Consent._contentText).onHyperlinkClick!("x");
        Assert.Equal("second x", seen);
    }

    private (string, string, string, string) Texts() =>
        (Question._titleText.Value, Question._contentText.Value, Question.LeftButtonText!.Value, Question.RightButtonText!.Value);

    /// <summary>Sets the line spacing that gives one line of the label exactly this preferred height.</summary>
    private static void SetPreferredHeight(Text label, float height)
    {
        label.LineSpacing = 1;
        var spacing = height / label.PreferredHeight;
        label.LineSpacing = spacing;
        // Rounding can leave the height just off the target, and a hair above 50 would already
        // count as taller than one line. Up to eight steps to the neighbouring float correct that,
        // and the assertion below fails if they do not suffice.
        for (var i = 0; i < 8 && label.PreferredHeight != height; i++)
        {
            spacing = label.PreferredHeight < height ? MathF.BitIncrement(spacing) : MathF.BitDecrement(spacing);
            label.LineSpacing = spacing;
        }
        Assert.Equal(height, label.PreferredHeight);
    }
}
