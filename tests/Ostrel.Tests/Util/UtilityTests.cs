/*
 * Checks the Utility helpers for identity numbers, IPv4 values, text encodings and random numbers.
 * Conversions are compared with literal results, and the address tests send the same value through
 * several methods so that these must agree on byte order. The random tests cannot predict values,
 * so they check ranges, exceptions and coverage. Utility.Randomizer and the encodings are reached
 * through static members, hence the test that draws from several threads at once.
 */
using System.Net;
using System.Text;
using Ostrel.Util;

namespace Ostrel.Tests.Util;

public class UtilityTests
{
    /// <summary>
    /// "19" goes in after the sixth character, then a check character taken from a weighted sum
    /// modulo 11 is appended. With fifteen zeros only the 1 and 9 count: 1 x 2 + 9 x 1 = 11,
    /// remainder 0, check character 1. An "A" counts as its distance from "0", 17, and with weight
    /// 2 brings the sum to 45, remainder 1, check character 0.
    /// </summary>
    [Theory]
    [InlineData("000000000000000", "000000190000000001")]
    [InlineData("110105491231002", "11010519491231002X")]
    [InlineData("130503670401001", "130503196704010016")]
    [InlineData("00000000000000A", "0000001900000000A0")] // characters are not checked to be digits
    public void ID15To18_inserts_the_century_and_appends_the_check_character(string id15, string expected)
    {
        Assert.Equal(expected, Utility.ID15To18(id15));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("00000000000000")]
    [InlineData("0000000000000000")]
    public void ID15To18_gives_null_unless_there_are_15_characters(string? id)
    {
        Assert.Null(Utility.ID15To18(id));
    }

    [Fact]
    public void ID15To18_fails_when_the_weighted_sum_is_negative_without_showing_the_number()
    {
        // "!" lies 15 below "0" in the character table, so each one adds a negative amount and the
        // remainder falls below zero, where no check character exists.
        const string id = "!!!!!!!!!!!!!!!";
        var error = Assert.Throws<FormatException>(() => Utility.ID15To18(id));
        // The number identifies a person, so it must not reach logs through the exception text.
        Assert.DoesNotContain(id, error.Message);
    }

    /// <summary>
    /// In 0x0100007F the lowest byte, 0x7F, is the first part of the address, 127. The port of the
    /// end point plays no part in the value.
    /// </summary>
    [Theory]
    [InlineData(0x0100007Fu, "127.0.0.1")]
    [InlineData(0x00000000u, "0.0.0.0")]
    [InlineData(0xFFFFFFFFu, "255.255.255.255")]
    [InlineData(0x0A01A8C0u, "192.168.1.10")]
    public void IPv4_conversions_put_the_lowest_byte_first(uint value, string text)
    {
        Assert.Equal(text, Utility.UInt32IPToString(value));
        Assert.Equal(value, Utility.StringIPToUInt32(text));
        Assert.Equal(value, Utility.GetIPV4FromIPEndPoint(new IPEndPoint(IPAddress.Parse(text), 80)));
    }

    /// <summary>
    /// For 2001:db8::1 the first four bytes 20 01 0D B8 are packed lowest first into 0xB80D0120.
    /// The value is lossy: "::1" gives 0, the same as 0.0.0.0.
    /// </summary>
    [Theory]
    [InlineData("::ffff:127.0.0.1", 0x0100007Fu)]
    [InlineData("::ffff:192.168.1.10", 0x0A01A8C0u)]
    [InlineData("::1", 0u)]
    [InlineData("2001:db8::1", 0xB80D0120u)]
    public void IPv6_addresses_give_their_first_four_bytes_and_mapped_ones_their_IPv4_address(string text, uint value)
    {
        Assert.Equal(value, Utility.StringIPToUInt32(text));
        Assert.Equal(value, Utility.GetIPV4FromIPEndPoint(new IPEndPoint(IPAddress.Parse(text), 80)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("300.1.1.1")]
    public void StringIPToUInt32_rejects_texts_that_are_no_address(string text)
    {
        Assert.Throws<FormatException>(() => Utility.StringIPToUInt32(text));
    }

    [Fact]
    public void UTF8_has_no_preamble_and_replaces_bad_bytes()
    {
        Assert.Empty(Utility.UTF8.GetPreamble());
        // 0xFF cannot occur in UTF-8, so decoding yields the replacement character U+FFFD and
        // carries on with "b" instead of throwing.
        Assert.Equal("a\uFFFDb", Utility.UTF8.GetString([0x61, 0xFF, 0x62]));
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, Utility.UTF8.GetBytes("中"));
    }

    /// <summary>
    /// Code that calls GetBytes gets no mark and has to write GetPreamble itself if it wants one,
    /// while a StreamWriter puts it at the start of a new stream.
    /// </summary>
    [Fact]
    public void UTF8WithEncoding_names_the_mark_but_never_inserts_it()
    {
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, Utility.UTF8WithEncoding.GetPreamble());
        Assert.Equal(new byte[] { 0x61 }, Utility.UTF8WithEncoding.GetBytes("a"));
    }

    [Fact]
    public void Code_page_encodings_are_available()
    {
        // On .NET the GB2312 and Windows-1252 code pages exist only after their provider is
        // registered, so these lines also show that using Utility is enough to have that done.
        Assert.Equal("中文", Utility.GB2312.GetString([0xD6, 0xD0, 0xCE, 0xC4]));
        Assert.Equal("€é", Utility.Windows1252.GetString([0x80, 0xE9]));
        Assert.Equal(new byte[] { 0x61, 0x00, 0x2D, 0x4E }, Utility.Unicode.GetBytes("a中"));
        // A character outside ASCII becomes "?" (0x3F) without an error.
        Assert.Equal(new byte[] { 0x3F }, Utility.ASCII.GetBytes("é"));
    }

    [Fact]
    public void Randomizer_stays_in_range_under_concurrent_use()
    {
        var seen = new bool[255];
        // Eight workers make 160,000 draws over 255 values, about 627 for each value, so a value
        // left unseen points to a broken generator and not to bad luck. A failed range check
        // inside a worker surfaces from Parallel.For.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                int v = Utility.Randomizer.Next(0, 255);
                Assert.InRange(v, 0, 254);
                Volatile.Write(ref seen[v], true);
            }
        });
        Assert.All(seen, Assert.True);
    }

    /// <summary>
    /// Equal limits return that limit although the upper one is normally excluded, -3 to -2 can
    /// only give -3, and the last row spans more than an int can hold as a difference.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(-3, -2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Randomizer_ranges_follow_the_platform_contract(int min, int max)
    {
        int v = Utility.Randomizer.Next(min, max);
        Assert.True(min == max ? v == min : v >= min && v < max);
        long w = Utility.Randomizer.NextInt64(min, max);
        Assert.True(min == max ? w == min : w >= min && w < max);
    }

    [Fact]
    public void Randomizer_rejects_inverted_ranges()
    {
        // The parameter name is part of the check: with two limits the lower one is blamed, with a
        // single negative limit the upper one.
        Assert.Throws<ArgumentOutOfRangeException>("minValue", () => Utility.Randomizer.Next(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>("maxValue", () => Utility.Randomizer.Next(-1));
        Assert.Throws<ArgumentOutOfRangeException>("minValue", () => Utility.Randomizer.NextInt64(5, 4));
        Assert.Throws<ArgumentOutOfRangeException>("maxValue", () => Utility.Randomizer.NextInt64(-1));
    }

    [Fact]
    public void Randomizer_fills_byte_arrays_and_draws_doubles_below_one()
    {
        var a = new byte[64];
        var b = new byte[64];
        Utility.Randomizer.NextBytes(a);
        Utility.Randomizer.NextBytes(b);
        Assert.NotEqual(a, b);
        // InRange includes both ends, so the upper limit is the largest double below 1.
        for (int i = 0; i < 1000; i++)
            Assert.InRange(Utility.Randomizer.NextDouble(), 0.0, 0.9999999999999999);
    }
}
