namespace AssemblyMain.Tests.HotUpdate;

public sealed class VersionInfoTests
{
    [Theory]
    [InlineData("1.2.0|15", true, "1.2.0", "15")]
    [InlineData("  1.2.0|15\r\n", true, "1.2.0", "15")]
    [InlineData("1.2.0|15|extra", true, "1.2.0", "15")]
    [InlineData("|", true, "", "")]
    [InlineData("1.2.0 | 15", true, "1.2.0 ", " 15")]
    [InlineData("1.2.0", false, "0.0.0", "0")]
    [InlineData("", false, "0.0.0", "0")]
    public void A_version_text_is_read_or_left_unchanged(string text, bool read, string app, string res)
    {
        var info = new VersionInfo();

        Assert.Equal(read, info.LoadFromText(text));
        Assert.Equal((app, res), (info.AppVersion, info.ResVersion));
    }

    [Fact]
    public void A_malformed_text_keeps_earlier_values_and_creates_defaults()
    {
        var info = VersionInfo.CreateVersionInfo("2.0.0|7");
        Assert.False(info.LoadFromText("garbage"));
        Assert.Equal(("2.0.0", "7"), (info.AppVersion, info.ResVersion));

        var fresh = VersionInfo.CreateVersionInfo("garbage");
        Assert.Equal(("0.0.0", "0"), (fresh.AppVersion, fresh.ResVersion));
        Assert.Equal("GameVersion: 0.0.0, PackageVersion: 0", fresh.ToString());
    }

    [Theory]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.9", "1.10", -1)]
    [InlineData("1.2", "1.2.1", 0)]
    [InlineData("1.2.9", "1.2", 0)]
    [InlineData("1.2.0", "1.2.0", 0)]
    [InlineData("01", "1", -1)]
    [InlineData("1", "01", -1)]
    [InlineData("2.0", "10.0", -1)]
    [InlineData("1.x", "1.x", 0)]
    [InlineData("", "", 0)]
    public void Versions_compare_piece_by_piece_numerically(string a, string b, int expected)
    {
        Assert.Equal(expected, VersionInfo.Compare(a, b));
    }

    [Theory]
    [InlineData("1.x", "1.2")]
    [InlineData("1.2", "1.")]
    public void A_deciding_piece_that_is_no_number_fails(string a, string b)
    {
        Assert.Throws<FormatException>(() => VersionInfo.Compare(a, b));
    }

    [Fact]
    public void The_operators_look_at_the_app_version_only()
    {
        var older = VersionInfo.CreateVersionInfo("1.9|99");
        var newer = VersionInfo.CreateVersionInfo("1.10|1");
        var sameAppOtherRes = VersionInfo.CreateVersionInfo("1.9|100");

        Assert.True(newer > older);
        Assert.True(older < newer);
        Assert.False(older > newer);
        Assert.False(sameAppOtherRes > older);
        Assert.False(older > sameAppOtherRes);
        Assert.False(sameAppOtherRes < older);
    }
}
