/*
 * Checks how ConsoleColorTags.Render turns colour tags into terminal escape sequences, or drops
 * them when ansi is false. Each row of Lines holds one input and both expected results, and the
 * theory renders the input once per mode.
 */
namespace Platform.Tests.Diagnostics;

public sealed class ConsoleColorTagsTests
{
    /// <summary>
    /// #FF51FF in decimal: FF is 255 and 51 is 81.
    /// </summary>
    private const string Magenta = "\e[38;2;255;81;255m";
    private const string Green = "\e[38;2;0;128;0m";
    private const string Default = "\e[39m";

    /// <summary>
    /// A closing tag goes back to the enclosing colour, so the nested row repeats Magenta after b;
    /// an unknown colour name repeats the current one.
    /// </summary>
    public static TheoryData<string, string, string> Lines => new()
    {
        // line, on a terminal, redirected
        { "plain 文本 <b>bold</b>", "plain 文本 <b>bold</b>", "plain 文本 <b>bold</b>" },
        { "<color=#FF51FF>热更新版本：1</color>", $"{Magenta}热更新版本：1{Default}", "热更新版本：1" },
        { "<color=green>从 path：</color>a.txt", $"{Green}从 path：{Default}a.txt", "从 path：a.txt" },
        { "<color=#FF51FF>a<color=green>b</color>c</color>d", $"{Magenta}a{Green}b{Magenta}c{Default}d", "abcd" },
        { "<color=#FF51FF>never closed", $"{Magenta}never closed{Default}", "never closed" },
        { "<color=#FF51FF>a<color=nonsense>b</color></color>", $"{Magenta}a{Magenta}b{Magenta}{Default}", "ab" },
        { "stray</color> close", $"stray{Default} close", "stray close" },
        { "<color=#FF51FF unterminated", "<color=#FF51FF unterminated", "<color=#FF51FF unterminated" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Colour_tags_become_terminal_colours_or_are_left_out(string line, string terminal, string redirected)
    {
        Assert.Equal(terminal, ConsoleColorTags.Render(line, ansi: true));
        Assert.Equal(redirected, ConsoleColorTags.Render(line, ansi: false));
    }
}
