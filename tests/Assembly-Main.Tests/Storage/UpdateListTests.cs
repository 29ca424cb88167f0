using System.Text;
using Platform;

namespace AssemblyMain.Tests.HotUpdate;

public sealed class UpdateListTests
{
    [Fact]
    public void The_bundle_list_reader_takes_lines_of_three_fields_at_any_line_break()
    {
        var table = new Dictionary<string, BundleInfo> { ["stale"] = new("stale", "h", 1) };
        using var log = CapturingLogSink.Attach();

        HotUpdateManager.ReadBundleListToDic(Bytes(
            "gamedll/core.ab|aa|100\r\n" +
            "main/ui.ab|bb|200\r" +
            "two|fields\n" +
            "\n" +
            "free/x.ab|cc|not-a-number\n" +
            "free/y.ab|dd|5|ignored|too\n" +
            "main/ui.ab|ee|300"), table);

        Assert.Equal(new Dictionary<string, BundleInfo>
        {
            ["gamedll/core.ab"] = new("gamedll/core.ab", "aa", 100),
            ["main/ui.ab"] = new("main/ui.ab", "ee", 300),
            ["free/x.ab"] = new("free/x.ab", "cc", 0),
            ["free/y.ab"] = new("free/y.ab", "dd", 5),
        }, table);
        Assert.True(log.Contains(LogLevel.Warning, "bundlelist.txt: 1 malformed line(s) skipped."));
    }

    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("main/../../outside.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/x.ab")]
    [InlineData("main\\..\\..\\x.ab")]
    [InlineData("main//x.ab")]
    [InlineData("")]
    public void Bundle_names_that_would_leave_the_update_directory_are_skipped(string name)
    {
        var table = new Dictionary<string, BundleInfo>();

        HotUpdateManager.ReadBundleListToDic(Bytes($"{name}|h|1\nmain/ok.ab|h|2\n"), table);

        Assert.Equal(["main/ok.ab"], table.Keys);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_first_name()
    {
        var table = new Dictionary<string, BundleInfo>();

        HotUpdateManager.ReadBundleListToDic([.. Encoding.UTF8.Preamble, .. Bytes("main/a.ab|h|1")], table);

        Assert.Equal(["main/a.ab"], table.Keys);
    }

    [Fact]
    public void The_asset_list_reader_adds_to_the_table_and_skips_short_or_barless_lines()
    {
        var table = new Dictionary<string, string> { ["assets/extend/kept.png"] = "main/kept.ab" };
        using var log = CapturingLogSink.Attach();

        HotUpdateManager.ReadAssetList(Bytes(
            "a|\n" +
            "assets/extend/no-bar\n" +
            "assets/extend/ui/a.png|main/ui.ab|ignored\r\n" +
            "assets/extend/empty.txt|\n" +
            "assets/extend/escape.txt|../../x.ab\n"), table);
        HotUpdateManager.ReadAssetList(Bytes("assets/extend/ui/a.png|main/ui2.ab"), table);

        Assert.Equal(new Dictionary<string, string>
        {
            ["assets/extend/kept.png"] = "main/kept.ab",
            ["assets/extend/ui/a.png"] = "main/ui2.ab",
            ["assets/extend/empty.txt"] = "",
        }, table);
        Assert.True(log.Contains(LogLevel.Warning, "assetlist.txt: 2 malformed line(s) skipped."));
    }

    [Theory]
    [InlineData("gamedll", true)]
    [InlineData("gamedll_core.ab", true)]
    [InlineData("gamedll/core.ab", true)]
    [InlineData("mainmenu.ab", true)]
    [InlineData("free/x.ab", true)]
    [InlineData("GameDll/core.ab", false)]
    [InlineData("ui/gamedll.ab", false)]
    [InlineData("extra.ab", false)]
    [InlineData("", false)]
    public void A_bundle_belongs_to_a_group_when_its_name_begins_with_the_group_in_the_same_case(string bundleName, bool inGroups)
    {
        var manager = new HotUpdateManager();
        Assert.False(manager.IsInUpdateGroups(bundleName));

        manager.updateStrList.AddRange(HotUpdateManager.MainAssetBundles);

        Assert.Equal(inGroups, manager.IsInUpdateGroups(bundleName));
    }

    [Theory]
    [InlineData("base", "file", "base/file")]
    [InlineData("base/", "file", "base/file")]
    [InlineData("", "file", "file")]
    [InlineData("base", "/abs/file", "/abs/file")]
    [InlineData("http://h:1/a/v3\n", "bundlelist.txt", "http://h:1/a/v3\n/bundlelist.txt")]
    [InlineData("base", "", "base/")]
    public void Paths_and_urls_join_by_one_rule(string first, string second, string expected)
    {
        Assert.Equal(expected, PathJoin.Join(first, second));
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);
}
