/*
 * Checks the consent dialog of a first open and the reading dialog that its links put on top of
 * it. The constructor sets both agreement texts and opens the consent dialog, so every test starts
 * with it showing. ClickLink clicks the screen position of a link inside the consent text, and the
 * tests then follow the buttons to the first-open flag or the quit request. The reading dialog
 * must be closed before the consent dialog is clicked again, as it lies above it.
 */
using Platform;

namespace LaunchScreen.Tests;

/// <summary>The consent dialog of a first open: its links open the two texts above it, its buttons agree or quit.</summary>
public sealed class ConsentTests : LaunchScreenTest
{
    public ConsentTests()
    {
        AppConfig.Instance.xieyi = "服务协议全文：欢迎使用本应用。";
        AppConfig.Instance.yinsi = "隐私政策全文：我们重视您的隐私。";
        UI.OnFirstOpen();
        Step(2);
    }

    [Fact]
    public void The_dialog_asks_with_its_title_text_and_captions()
    {
        Assert.True(Visible(Consent));
        Assert.Equal("服务协议和隐私政策", Consent._titleText.Value);
        Assert.Equal(
            "\u3000\u3000本应用尊重并保护所有用户的个人隐私权，本应用会按照隐私政策的规定使用和披露您的个人信息。\r\n"
            + "可阅读<color=green><link=服务协议>《服务协议》</link></color>和<color=green><link=隐私政策>《隐私政策》</link></color>。",
            Consent._contentText.Value);
        Assert.Equal("不同意", Consent.LeftButtonText!.Value);
        Assert.Equal("同 意", Consent.RightButtonText!.Value);
        var links = (LinkText)Consent._contentText;
        Assert.Equal(["服务协议", "隐私政策"], links.Links.Select(l => l.name));
        // The raw value keeps its link tags, but the text put out for display must not show them.
        Assert.DoesNotContain("<link", links.OutputText);
    }

    [Theory]
    [InlineData(0, "服务协议", "服务协议全文：欢迎使用本应用。")]
    [InlineData(1, "隐私政策", "隐私政策全文：我们重视您的隐私。")]
    public void A_click_on_a_link_opens_its_text_above_the_consent_dialog(int link, string title, string text)
    {
        ClickLink(link);

        Assert.True(Visible(Privacy));
        Assert.True(Visible(Consent));
        Assert.Equal(title, Privacy._titleText.Value);
        Assert.Equal(text, Privacy._contentText.Value);
        // The reading dialog only confirms, so its left button is hidden.
        Assert.False(Visible(Privacy._leftBtn));
        Assert.Equal("确 定", Privacy.RightButtonText!.Value);

        Click(Privacy._rightBtn);
        Assert.False(Visible(Privacy));
        Assert.True(Visible(Consent));
    }

    [Fact]
    public void Agreeing_clears_the_first_open_flag_and_closes_the_dialog()
    {
        Assert.True(AppConfig.Instance.IsFirstOpen);
        Click(Consent._rightBtn);
        Assert.False(AppConfig.Instance.IsFirstOpen);
        Assert.False(Visible(Consent));
        Assert.False(Engine.QuitRequested);
    }

    [Fact]
    public void Declining_after_reading_both_texts_quits()
    {
        ClickLink(0);
        Click(Privacy._rightBtn);
        ClickLink(1);
        Click(Privacy._rightBtn);
        // Reading the texts does not count as agreeing: the refusal quits and the first-open flag
        // stays set.
        Click(Consent._leftBtn);
        Assert.True(Engine.QuitRequested);
        Assert.True(AppConfig.Instance.IsFirstOpen);
    }

    /// <summary>
    /// An empty text, 42,500 characters without a line break, unclosed and malformed tags with a
    /// huge size, and unknown tags mixed with line breaks, tabs and wide spaces.
    /// </summary>
    public static TheoryData<string> OddTexts => new()
    {
        "",
        string.Concat(Enumerable.Repeat("第一条：很长的协议正文，没有换行。", 2500)),
        string.Concat(Enumerable.Repeat("<color=red>未闭合<b>粗<i>斜<size=999999>大<link=a b>坏链接</link><link=x>", 400)),
        string.Concat(Enumerable.Repeat("<unknown>标签</unknown>\r\n\u3000\t<<>>", 600)),
    };

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void Agreement_texts_of_any_length_and_markup_show_and_scroll(string text)
    {
        // Set after the dialog was opened in the constructor; the text is read when the link is
        // clicked.
        AppConfig.Instance.xieyi = text;
        ClickLink(0);
        Step(3);
        Assert.True(Visible(Privacy));
        Assert.Equal(text, Privacy._contentText.Value);
        var content = Privacy._contentText;
        // Only an empty text may produce no glyphs.
        Assert.True(content.Mesh.VertexCount > 0 || text.Length == 0);
        // The scrollbar must show exactly when the text is higher than the viewport, so one rule
        // covers short and long cases alike.
        var scrolls = content.PreferredHeight > Privacy._scrollRect!.Viewport!.Rect.Height;
        Assert.Equal(scrolls, Visible(Privacy._scrollRect.VerticalScrollbar!));
        Privacy._scrollRect.VerticalNormalizedPosition = 0;
        Step(1);
        Click(Privacy._rightBtn);
        Assert.False(Visible(Privacy));
    }

    private void ClickLink(int index)
    {
        var label = (LinkText)Consent._contentText;
        // The mesh is read for its side effect: the link boxes come from laying out the text and
        // must exist before boxes[0] is taken.
        _ = label.Mesh;
        var box = label.Links[index].boxes[0];
        // The box is in the label's own coordinates, so its centre is converted to a screen point
        // for the click.
        Click(label.RectTransform.LocalToScreen(box.Center));
    }
}
