/*
 * Checks that AtomicFile replaces a file as a whole or leaves the old one untouched. The tests
 * call Write or WriteAllBytes, then look at the target's bytes and at the file names left in the
 * folder, where a forgotten temporary would show up. Failures are provoked at different stages:
 * the open, the writing, the check before the replacement and the rename.
 */
namespace Platform.Tests.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Target => _folder.Combine("state.txt");

    /// <summary>
    /// Lists files only, not directories, and sorts them so that comparisons do not depend on the
    /// order of the file system.
    /// </summary>
    private string[] FilesInFolder() => Directory.GetFiles(_folder.Path).Select(Path.GetFileName).Order().ToArray()!;

    [Fact]
    public void A_write_creates_or_replaces_the_whole_file_and_leaves_nothing_beside_it()
    {
        AtomicFile.WriteAllBytes(Target, [1, 2, 3, 4, 5]);
        // Shorter than the first content, so bytes left over from an overwrite in place would be
        // noticed.
        AtomicFile.WriteAllBytes(Target, [9]);

        Assert.Equal([9], File.ReadAllBytes(Target));
        Assert.Equal(["state.txt"], FilesInFolder());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4096)]
    public void A_write_cut_short_keeps_the_old_file_whole_removes_its_temporary_and_raises_its_own_error(int bytesBeforeCrash)
    {
        File.WriteAllBytes(Target, [7, 7, 7]);
        // Larger than each of the cut points 0, 3 and 4096, so the write can't complete.
        var grown = new byte[10_000];

        var error = Assert.Throws<IOException>(() => AtomicFile.Write(Target, stream => stream.Write(grown),
            (temporary, options) => new CuttingStream(new FileStream(temporary, options), bytesBeforeCrash)));

        Assert.Equal(CuttingStream.CutMessage, error.Message);
        Assert.Equal([7, 7, 7], File.ReadAllBytes(Target));
        Assert.Equal(["state.txt"], FilesInFolder());
    }

    [Fact]
    public void A_failing_writer_callback_reaches_the_caller_unchanged()
    {
        var thrown = new InvalidDataException("the content could not be made");

        var caught = Assert.Throws<InvalidDataException>(() => AtomicFile.Write(Target, _ => throw thrown));

        // The same exception object must arrive, not a copy or a wrapper.
        Assert.Same(thrown, caught);
        Assert.Empty(FilesInFolder());
    }

    [Fact]
    public void A_check_before_the_replace_sees_the_new_bytes_on_disk_and_its_error_keeps_the_old_file()
    {
        File.WriteAllBytes(Target, [7, 7, 7]);
        byte[]? seen = null;

        var error = Assert.Throws<InvalidDataException>(() => AtomicFile.WriteAllBytes(Target, [1, 2], () =>
        {
            // Single also demands that exactly one temporary exists at this moment; reading it by
            // path shows that the bytes have left the writer's buffer.
            seen = File.ReadAllBytes(Directory.GetFiles(_folder.Path).Single(f => f.EndsWith(".tmp", StringComparison.Ordinal)));
            throw new InvalidDataException("not the bytes wanted");
        }));

        Assert.Equal("not the bytes wanted", error.Message);
        Assert.Equal([1, 2], seen);
        Assert.Equal([7, 7, 7], File.ReadAllBytes(Target));
        Assert.Equal(["state.txt"], FilesInFolder());
    }

    [Fact]
    public void A_directory_in_the_way_fails_the_rename_and_nothing_is_left_behind()
    {
        // A directory under the target's name lets the temporary be written and makes only the
        // last step fail.
        Directory.CreateDirectory(Target);

        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(Target, [1]));

        Assert.Empty(FilesInFolder());
        Assert.True(Directory.Exists(Target));
    }

    [Fact]
    public void A_missing_folder_is_the_error_of_the_open_not_of_the_clean_up()
    {
        var error = Assert.Throws<DirectoryNotFoundException>(() => AtomicFile.WriteAllBytes(_folder.Combine("missing", "state.txt"), [1]));

        Assert.Contains("missing", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_replaced_file_keeps_its_mode()
    {
        // Unix file modes are not supported on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows()) return;
        File.WriteAllBytes(Target, [1]);
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        File.SetUnixFileMode(Target, ownerOnly);

        AtomicFile.WriteAllBytes(Target, [2]);

        Assert.Equal(ownerOnly, File.GetUnixFileMode(Target));
    }

    [Fact]
    public void Two_writers_of_one_file_never_share_a_temporary_file()
    {
        File.WriteAllBytes(Target, [0]);
        string? outer = null;

        AtomicFile.Write(Target, stream =>
        {
            outer = ((FileStream)stream).Name;
            // A complete second write runs while the outer temporary is still open. With a shared
            // name the two would collide; with separate ones both succeed, and the outer,
            // finishing last, leaves [1].
            AtomicFile.WriteAllBytes(Target, [2]);
            stream.Write([1]);
        });

        Assert.NotNull(outer);
        Assert.Equal([1], File.ReadAllBytes(Target));
        Assert.Equal(["state.txt"], FilesInFolder());
    }
}
