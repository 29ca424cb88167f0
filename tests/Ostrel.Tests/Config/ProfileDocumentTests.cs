/*
 * Saves and edits INI files in a temporary folder and then looks at what is left on disk. One test
 * breaks a save part-way through an injected stream, one leaves a stray temporary file beside the
 * target, and one compares Unix permissions after a rewrite. Each test has a folder of its own.
 */
using Ostrel.Util;

namespace Ostrel.Tests.Config;

public sealed class ProfileDocumentTests : IDisposable
{
    private readonly TemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(12)]
    public void A_crash_while_saving_leaves_the_old_file_whole_and_no_temporary_file(int bytesWrittenBeforeCrash)
    {
        string path = _folder.Combine("game.ini");
        File.WriteAllText(path, "[a]\r\nk=old\r\n");
        var document = ProfileDocument.Load(path);
        // The old text is 12 bytes, 5 of them the section line. The new value alone has 24
        // characters, so even the 12-byte case stops before the end.
        document.SetValue("a", "k", "new value that is longer");

        Assert.Throws<IOException>(() =>
            document.Save(path, (temporary, options) => new CuttingStream(new FileStream(temporary, options), bytesWrittenBeforeCrash)));

        Assert.Equal("[a]\r\nk=old\r\n", File.ReadAllText(path));
        Assert.Equal(["game.ini"], Directory.GetFiles(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_temporary_file_left_by_a_killed_process_does_not_disturb_reads_or_writes()
    {
        string path = _folder.Combine("game.ini");
        File.WriteAllText(path, "[a]\r\nk=1\r\n");
        // Cut off inside the value, so a read that took this file would give hal instead of 1.
        File.WriteAllText(path + ".0123456789abcdef0123456789abcdef.tmp", "[a]\r\nk=hal");
        var ini = new Ini(path);

        Assert.Equal("1", ini.ReadValue("a", "k"));
        ini.WriteValue("a", "k", "2");
        Assert.Equal("2", ini.ReadValue("a", "k"));
    }

    [Fact]
    public void Saving_keeps_the_file_permissions()
    {
        // File.SetUnixFileMode throws on Windows.
        if (OperatingSystem.IsWindows()) return;
        string path = _folder.Combine("secret.ini");
        File.WriteAllText(path, "[a]\r\nk=1\r\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        new Ini(path).WriteValue("a", "k", "2");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }
}
