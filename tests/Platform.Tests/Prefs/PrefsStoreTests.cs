/*
 * Checks that a key-value store kept in one JSON file survives reopening, interrupted writes and
 * damaged content. Each test works in its own temporary folder and opens another PrefsStore on the
 * same path, which shows what reached the disk and not what the first instance holds in memory.
 * Set and Delete write at once, so no test calls a separate save.
 */
using System.Text;
using Platform.Tests.Support;

namespace Platform.Tests.Preferences;

[Collection(EngineCollection.Name)]
public sealed class PrefsStoreTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();
    /// <summary>
    /// Nothing creates the "data" folder in advance except the damaged-file test, so the first
    /// write has to make it.
    /// </summary>
    private string FilePath => _folder.Combine("data", "prefs.json");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Values_survive_reopening_and_deleted_keys_stay_gone()
    {
        var store = new PrefsStore(FilePath);
        store.Set("IsFirstOpen_1.0.0", 0);
        store.Set("PrivatePolicyLength", 1234);
        store.Set("Gone", 5);
        store.Delete("Gone");

        var reopened = new PrefsStore(FilePath);
        Assert.True(reopened.TryGet("IsFirstOpen_1.0.0", out var first));
        Assert.Equal(0, first);
        Assert.True(reopened.TryGet("PrivatePolicyLength", out var length));
        Assert.Equal(1234, length);
        Assert.False(reopened.HasKey("Gone"));
        // Keys are case-sensitive: the same name in lower case is a different key.
        Assert.False(reopened.HasKey("isfirstopen_1.0.0"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(20)]
    public void A_crash_while_writing_leaves_the_old_store_readable(int bytesWrittenBeforeCrash)
    {
        var store = new PrefsStore(FilePath);
        store.Set("Volume", 3);
        store.Set("Quality", 2);

        // The second argument replaces how the store opens its output, here with a stream that
        // fails after the given number of bytes.
        var crashing = new PrefsStore(FilePath, path => new CuttingStream(File.Create(path), bytesWrittenBeforeCrash));
        Assert.Throws<IOException>(() => crashing.Set("Volume", 9));
        // The failed write reaches the caller as an IOException, but this instance keeps the new
        // 9. Only a fresh store goes back to the 3 on disk.
        Assert.True(crashing.TryGet("Volume", out var inMemory));
        Assert.Equal(9, inMemory);

        var afterCrash = new PrefsStore(FilePath);
        Assert.True(afterCrash.TryGet("Volume", out var volume));
        Assert.Equal(3, volume);
        Assert.True(afterCrash.TryGet("Quality", out var quality));
        Assert.Equal(2, quality);
    }

    [Fact]
    public void A_half_written_temporary_file_left_by_a_killed_process_is_ignored_and_replaced()
    {
        new PrefsStore(FilePath).Set("Volume", 3);
        File.WriteAllText(FilePath + ".tmp", "{\"Volume\":");

        var store = new PrefsStore(FilePath);
        Assert.True(store.TryGet("Volume", out var volume));
        Assert.Equal(3, volume);

        store.Set("Volume", 4);
        Assert.True(new PrefsStore(FilePath).TryGet("Volume", out var written));
        Assert.Equal(4, written);
        // The write went through a temporary file of its own; the one left behind is not taken for it.
        Assert.Equal([FilePath, FilePath + ".tmp"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Order());
    }

    /// <summary>
    /// A single unusable value condemns the whole file: an array, a fraction, a boolean, or
    /// 99999999999, which is above the int limit of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"Volume\":[1]}")]
    [InlineData("{\"Volume\":1.5}")]
    [InlineData("{\"Volume\":true}")]
    [InlineData("{\"Volume\":99999999999}")]
    [InlineData("\u0000\u0001\u00ff\u00fe garbage")]
    public void A_damaged_file_reads_as_empty_is_logged_and_is_replaced_by_the_next_write_keeping_a_copy(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var damaged = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(FilePath, damaged);
        using var log = CapturingLogSink.Attach();

        var store = new PrefsStore(FilePath);

        Assert.False(store.HasKey("Volume"));
        // The error must name the copy, so that a reader of the log can find the old content.
        Assert.True(log.Contains(LogLevel.Error, FilePath + PrefsStore.DamagedSuffix));
        store.Set("Volume", 1);
        Assert.True(new PrefsStore(FilePath).TryGet("Volume", out var volume));
        Assert.Equal(1, volume);
        // The copy must match byte for byte, and must still be there after the write that replaced
        // the damaged file.
        Assert.Equal(damaged, File.ReadAllBytes(FilePath + PrefsStore.DamagedSuffix));
    }
}
