/*
 * Fixes how Insensitive compares and searches texts without regard to case, and what it answers
 * when a text is null. Null equals null and sorts before the empty text, while a search with null
 * on either side is false. Two Utility methods are checked against the same inputs, so they must
 * stay in step with their Insensitive counterparts.
 */
using Ostrel.Util;

namespace Ostrel.Tests.Util;

public class InsensitiveTests
{
    [Theory]
    [InlineData("abc", "ABC", true)]
    [InlineData("abc", "abcd", false)]
    [InlineData("abc", "abd", false)]
    [InlineData(null, null, true)]
    [InlineData(null, "", false)]
    [InlineData("", null, false)]
    public void Equals_ignores_case_and_treats_missing_texts_apart(string? a, string? b, bool expected)
    {
        Assert.Equal(expected, Insensitive.Equals(a, b));
    }

    [Fact]
    public void Compare_orders_a_missing_text_first_and_ignores_case()
    {
        Assert.True(Insensitive.Compare(null, "") < 0);
        Assert.True(Insensitive.Compare("a", null) > 0);
        Assert.Equal(0, Insensitive.Compare(null, null));
        Assert.Equal(0, Insensitive.Compare("HeLLo", "hello"));
        // By raw character codes "B" (66) comes before "a" (97), so a negative result here needs
        // the case to be folded before ordering.
        Assert.True(Insensitive.Compare("apple", "Banana") < 0);
        // The exact numbers are compared, not just their signs, so both methods must return the
        // same value.
        Assert.Equal(Insensitive.Compare("x", "Y"), Utility.InsensitiveCompare("x", "Y"));
    }

    /// <summary>
    /// An empty second text matches at both ends, a null one at neither, and a second text longer
    /// than the first gives false instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Hello", "he", true, false)]
    [InlineData("Hello", "LO", false, true)]
    [InlineData("Hello", "HELLO", true, true)]
    [InlineData("Hello", "", true, true)]
    [InlineData("He", "Hello", false, false)]
    [InlineData(null, "a", false, false)]
    [InlineData("a", null, false, false)]
    public void StartsWith_and_EndsWith(string? a, string? b, bool starts, bool ends)
    {
        Assert.Equal(starts, Insensitive.StartsWith(a, b));
        Assert.Equal(starts, Utility.InsensitiveStartsWith(a, b));
        Assert.Equal(ends, Insensitive.EndsWith(a, b));
    }

    /// <summary>
    /// The match must be one unbroken run: "elo" has its letters in order within "Hello" but not
    /// side by side. Null does not contain even the empty text.
    /// </summary>
    [Theory]
    [InlineData("Hello", "", true)]
    [InlineData("Hello", "ELL", true)]
    [InlineData("Hello", "elo", false)]
    [InlineData("Hi", "Hii", false)]
    [InlineData(null, "", false)]
    [InlineData("", null, false)]
    public void Contains_lowers_both_texts(string? a, string? b, bool expected)
    {
        Assert.Equal(expected, Insensitive.Contains(a, b));
    }
}
