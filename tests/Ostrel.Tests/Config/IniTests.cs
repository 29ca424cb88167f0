/*
 * Pins down how Ini reads and writes profile files, including the results expected of the Windows
 * profile functions it stands beside. Most tests write a file byte for byte, call an Ini instance
 * or its static profile functions, and compare either the returned values or the whole file
 * afterwards. Comparing whole files shows that a write left the other lines alone. The tests share
 * nothing but constants: the temporary folder, path and Ini are made anew for each case. The file
 * does not exist until a test writes it, which several tests rely on.
 */
using System.Globalization;
using System.Text;
using Ostrel.Util;

namespace Ostrel.Tests.Config;

/// <summary>
/// xUnit makes an instance for each test case, theory rows included, so the constructor and Dispose
/// give each its own folder.
/// </summary>
public sealed class IniTests : IDisposable
{
    // A file as people write them by hand for the Windows profile functions.
    private const string HandWritten =
        "; launcher settings\r\n" +
        "\r\n" +
        "[Network]\r\n" +
        "Host = game.example  \r\n" +
        "  port=7000\r\n" +
        "; port=9999 is the test server\r\n" +
        "Port=8000\r\n" +
        "motd = \"  spaced  \"\r\n" +
        "flag\r\n" +
        "empty =\r\n" +
        "\r\n" +
        "[Display]\r\n" +
        "Width=1280\r\n" +
        "\r\n" +
        "[network]\r\n" +
        "Host=shadowed\r\n" +
        "Extra=unseen\r\n";

    private readonly TemporaryFolder _folder = new();
    private readonly string _path;
    private readonly Ini _ini;

    public IniTests()
    {
        _path = _folder.Combine("launcher.ini");
        // The Ini is created before the file exists, and the tests write the file behind its back,
        // so reads must go to the disk rather than to contents taken here.
        _ini = new Ini(_path);
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes bytes in Windows-1252 with no byte order mark, so line ends and characters reach the
    /// disk exactly as the test spells them. ReadFile decodes the same way.
    /// </summary>
    private void WriteFile(string text) => File.WriteAllBytes(_path, Utility.Windows1252.GetBytes(text));

    private string ReadFile() => Utility.Windows1252.GetString(File.ReadAllBytes(_path));

    /// <summary>
    /// The row sets the length and the expected value is read back: -5 and 0 become 1, and 40000
    /// becomes 32767. The default of 256 is checked first.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(256, 256)]
    [InlineData(32767, 32767)]
    [InlineData(40000, 32767)]
    public void BufferLen_is_clamped_to_1_to_32767(int set, int expected)
    {
        Assert.Equal(256, _ini.BufferLen);
        _ini.BufferLen = set;
        Assert.Equal(expected, _ini.BufferLen);
    }

    [Fact]
    public void Keys_and_sections_of_a_small_file_are_listed_and_a_missing_key_gives_the_default()
    {
        WriteFile("[a]\r\nx=1\r\ny=2\r\n");

        _ini.ReadValues("a", out string[] keys);
        _ini.ReadSections(out string[] sections);

        Assert.Equal(["x", "y"], keys);
        Assert.Equal(["a"], sections);
        Assert.Equal("d", _ini.ReadValue("a", "z", "d"));
        Assert.Equal("2", _ini.ReadValue("a", "y", "d"));
        // Without a default argument a missing key reads as an empty string, not null.
        Assert.Equal("", _ini.ReadValue("a", "z"));
    }

    [Theory]
    [InlineData("Network", "Host", "game.example")] // spaces around '=' and at the end are not part of the value
    [InlineData("NETWORK", "host", "game.example")] // names match without regard to case
    [InlineData(" Network ", " Host ", "game.example")]
    [InlineData("Network", "Port", "7000")] // the first of two keys wins
    [InlineData("Network", "motd", "  spaced  ")] // surrounding quotes are removed, what they enclose is kept
    [InlineData("Network", "empty", "")]
    [InlineData("Network", "flag", "<default>")] // a line without '=' is not a key
    [InlineData("Network", "; port", "<default>")] // nor is a comment
    [InlineData("Network", "Extra", "<default>")] // only the first section of a name is read
    [InlineData("Display", "Width", "1280")]
    [InlineData("Missing", "Width", "<default>")]
    public void A_hand_written_file_reads_as_the_Windows_profile_functions_read_it(string section, string key, string expected)
    {
        WriteFile(HandWritten);

        Assert.Equal(expected, _ini.ReadValue(section, key, "<default>"));
    }

    /// <summary>
    /// A listing differs from a lookup: it shows both "port" and "Port" and both spellings of the
    /// network section, though a lookup reaches only the first of each. A section that does not
    /// exist gives one empty string, not an empty array.
    /// </summary>
    [Fact]
    public void Listing_a_hand_written_file_skips_comments_blank_lines_and_lines_without_a_value()
    {
        WriteFile(HandWritten);

        _ini.ReadValues("network", out string[] keys);
        _ini.ReadSections(out string[] sections);
        _ini.ReadValues("Nowhere", out string[] none);

        Assert.Equal(["Host", "port", "Port", "motd", "empty"], keys);
        Assert.Equal(["Network", "Display", "network"], sections);
        Assert.Equal([""], none);
    }

    [Fact]
    public void Writes_change_only_their_own_lines_and_leave_a_file_in_the_Windows_format()
    {
        WriteFile(HandWritten);

        // The first matching key is replaced and keeps the file's own spelling, so "  port=7000"
        // becomes "port=7100": the indent goes, and "PORT" from the call is not taken over.
        _ini.WriteValue("network", "PORT", "7100");
        // A new key goes after the section's last line that is not blank, which keeps the blank
        // line before [Display]. At this moment that last line is "empty =", removed further down.
        _ini.WriteValue("Network", "Timeout", "30");
        // A section that does not exist is appended at the end of the file, with no blank line put
        // before it.
        _ini.WriteValue("Audio", "Volume", "0.8");
        _ini.RemoveValue("Display", "Width");
        // By now [Display] has no keys, so the new one must come directly after the header and
        // before the blank line.
        _ini.WriteValue("Display", "Height", "720");
        _ini.RemoveValue("Network", "empty");

        const string expected =
            "; launcher settings\r\n" +
            "\r\n" +
            "[Network]\r\n" +
            "Host = game.example  \r\n" +
            "port=7100\r\n" +
            "; port=9999 is the test server\r\n" +
            "Port=8000\r\n" +
            "motd = \"  spaced  \"\r\n" +
            "flag\r\n" +
            "Timeout=30\r\n" +
            "\r\n" +
            "[Display]\r\n" +
            "Height=720\r\n" +
            "\r\n" +
            "[network]\r\n" +
            "Host=shadowed\r\n" +
            "Extra=unseen\r\n" +
            "[Audio]\r\n" +
            "Volume=0.8\r\n";
        Assert.Equal(expected, ReadFile());
        // The second "Port" line stays shadowed by the first, whose value changed.
        Assert.Equal("7100", _ini.ReadValue("Network", "Port"));
    }

    /// <summary>
    /// The first write creates file and section, the second finds the section and adds to it, and
    /// the third appends another section.
    /// </summary>
    [Fact]
    public void Writing_into_a_missing_file_creates_it_with_CRLF_lines()
    {
        _ini.WriteValue("Player", "Name", "Ana");
        _ini.WriteValue("Player", "Level", "3");
        _ini.WriteValue("Window", "Full", "1");

        Assert.Equal("[Player]\r\nName=Ana\r\nLevel=3\r\n[Window]\r\nFull=1\r\n", ReadFile());
    }

    /// <summary>
    /// Both "[Network]" and "[network]" go, from header to the next header, including the blank
    /// line at the end of the first. The comment above the first section belongs to no section and
    /// stays.
    /// </summary>
    [Fact]
    public void Removing_a_section_removes_every_section_of_that_name_with_its_comments_and_nothing_else()
    {
        WriteFile(HandWritten);

        _ini.RemoveSection("NETWORK");

        Assert.Equal("; launcher settings\r\n\r\n[Display]\r\nWidth=1280\r\n\r\n", ReadFile());
        _ini.ReadSections(out string[] sections);
        Assert.Equal(["Display"], sections);
    }

    [Fact]
    public void Removing_what_does_not_exist_neither_fails_nor_creates_the_file()
    {
        _ini.RemoveValue("a", "b");
        _ini.RemoveSection("a");

        Assert.False(File.Exists(_path));
        Assert.Equal("d", _ini.ReadValue("a", "b", "d"));
        _ini.ReadSections(out string[] sections);
        // An empty listing is one empty string, the same as for a section that does not exist.
        Assert.Equal([""], sections);
    }

    /// <summary>
    /// A new line takes the line end the file already uses; CRLF is only for files that have none
    /// to follow.
    /// </summary>
    [Fact]
    public void A_file_with_LF_lines_keeps_them()
    {
        File.WriteAllText(_path, "[a]\nx=1\n");

        _ini.WriteValue("a", "y", "2");

        Assert.Equal("[a]\nx=1\ny=2\n", File.ReadAllText(_path));
    }

    /// <summary>
    /// The buffer must hold the terminating zero as well, so a length of 3 leaves room for "ab" and
    /// a length of 1 for nothing. The default is cut by the same rule as a stored value.
    /// </summary>
    [Theory]
    [InlineData(4, "abc")]
    [InlineData(3, "ab")]
    [InlineData(2, "a")]
    [InlineData(1, "")]
    public void A_value_longer_than_BufferLen_minus_1_is_cut(int bufferLen, string expected)
    {
        WriteFile("[a]\r\nk=abc\r\n");
        _ini.BufferLen = bufferLen;

        Assert.Equal(expected, _ini.ReadValue("a", "k"));
        Assert.Equal(expected, _ini.ReadValue("a", "missing", "abc"));
    }

    /// <summary>
    /// For [one] and [two] the list takes 4 + 4 bytes and a final zero, 9 in all. With 8, two bytes
    /// go to the closing zeros and six are left for "one\0tw"; with 5, three are left for "one".
    /// </summary>
    [Theory]
    [InlineData("[a]\r\nk=1\r\n", 6, new[] { "a" })]
    [InlineData("[one]\r\n[two]\r\n", 9, new[] { "one", "two" })] // "one\0two\0" and the final zero fit exactly
    [InlineData("[one]\r\n[two]\r\n", 8, new[] { "one", "tw" })] // otherwise the last name is cut and two zeros end the buffer
    [InlineData("[one]\r\n[two]\r\n", 5, new[] { "one" })]
    public void A_list_that_does_not_fit_the_buffer_is_cut_inside_its_last_name(string file, int bufferLen, string[] expected)
    {
        WriteFile(file);
        _ini.BufferLen = bufferLen;

        _ini.ReadSections(out string[] sections);

        Assert.Equal(expected, sections);
    }

    /// <summary>
    /// The count leaves out the final zero, and for a cut list both closing zeros: size 4 gives 2,
    /// while a value cut to size 3 also gives 2, "he". A null key lists keys and a null section
    /// lists sections. The last row shows that an existing section without keys gives an empty
    /// list, not the default.
    /// </summary>
    [Theory]
    [InlineData("[a]\r\nx=1\r\ny=2\r\n", "a", null, 16, "x\0y\0\0", 4)]
    [InlineData("[a]\r\nx=1\r\ny=2\r\n", "a", null, 4, "x\0\0\0", 2)]
    [InlineData("[a]\r\n[b]\r\n", null, null, 16, "a\0b\0\0", 4)]
    [InlineData("[a]\r\nx=hello\r\n", "a", "x", 16, "hello\0", 5)]
    [InlineData("[a]\r\nx=hello\r\n", "a", "x", 3, "he\0", 2)]
    [InlineData("[a]\r\n", "a", "x", 16, "dflt\0", 4)]
    [InlineData("[a]\r\n", "a", null, 16, "\0\0", 0)]
    public void The_profile_function_fills_the_buffer_and_counts_as_kernel32_does(
        string file, string? section, string? key, int size, string expectedBytes, int expectedCount)
    {
        WriteFile(file);
        var buffer = new byte[size];

        // The default ends in two blanks on purpose: the expected "dflt" with count 4 shows that
        // they are trimmed.
        int count = Ini.GetPrivateProfileString(section, key, "dflt  ", buffer, size, _path);

        Assert.Equal(expectedCount, count);
        Assert.Equal(expectedBytes, Encoding.ASCII.GetString(buffer, 0, expectedBytes.Length));
    }

    [Fact]
    public void Text_is_Windows_1252_on_disk_and_in_the_buffer()
    {
        _ini.WriteValue("Café", "Price", "5 € – ½");

        byte[] onDisk = File.ReadAllBytes(_path);
        Assert.Equal(Utility.Windows1252.GetBytes("[Café]\r\nPrice=5 € – ½\r\n"), onDisk);
        // A new instance reads the text back from disk, and the other spelling shows that case is
        // ignored for accented letters too.
        Assert.Equal("5 € – ½", new Ini(_path).ReadValue("CAFÉ", "price"));
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFE }, "utf-16")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "utf-8")]
    public void A_file_starting_with_a_byte_order_mark_is_read_and_written_in_its_encoding(byte[] mark, string encodingName)
    {
        var encoding = Encoding.GetEncoding(encodingName);
        // GetBytes adds no byte order mark, so the mark is put in front by hand, here and in the
        // expected bytes. The write must keep the mark once at the start and encode the new line
        // like the rest.
        File.WriteAllBytes(_path, [.. mark, .. encoding.GetBytes("[é]\r\nk=ü\r\n")]);

        Assert.Equal("ü", _ini.ReadValue("É", "K"));
        _ini.WriteValue("é", "n", "ö");

        Assert.Equal([.. mark, .. encoding.GetBytes("[é]\r\nk=ü\r\nn=ö\r\n")], File.ReadAllBytes(_path));
    }

    /// <summary>
    /// Each row would read back as something else: a line break starts a new line, '=' moves the
    /// end of the key, and a leading ';' or '[' turns the key into a comment or a header.
    /// Assert.Throws wants exactly ArgumentException, not a type derived from it, and the file must
    /// stay unchanged.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb", "k", "v")]
    [InlineData("a", "k\n", "v")]
    [InlineData("a", "k", "v\r\n[injected]\r\nx=1")]
    [InlineData("a", "k=v", "v")]
    [InlineData("a", "; k", "v")]
    [InlineData("a", "[k]", "v")]
    [InlineData("a", "  ", "v")]
    [InlineData("a", "k\0x", "v")] // the zero would split the name in the key list
    [InlineData("a", "k", "v\0w")]
    [InlineData("a\0b", "k", "v")]
    public void A_name_or_value_that_would_change_the_file_structure_is_refused(string section, string key, string value)
    {
        WriteFile("[a]\r\nk=1\r\n");

        Assert.Throws<ArgumentException>(() => _ini.WriteValue(section, key, value));

        Assert.Equal("[a]\r\nk=1\r\n", ReadFile());
    }

    [Fact]
    public void A_write_that_cannot_reach_the_file_fails_instead_of_passing_silently()
    {
        var ini = new Ini(_folder.Combine("no-such-folder", "x.ini"));

        // The exact type is required: DirectoryNotFoundException, though derived from IOException,
        // would fail this. The message must name the file.
        var error = Assert.Throws<IOException>(() => ini.WriteValue("a", "k", "v"));

        Assert.Contains("x.ini", error.Message);
        // Reading is more lenient than writing: a file that cannot be found gives the default.
        Assert.Equal("d", ini.ReadValue("a", "k", "d"));
    }

    /// <summary>
    /// The file must land where the absolute path points, and the name the instance reports must
    /// lead the static function to the same file. The count of 1 is the length of "v".
    /// </summary>
    [Fact]
    public void A_relative_file_name_is_resolved_against_the_working_directory()
    {
        var ini = new Ini(Path.GetRelativePath(Environment.CurrentDirectory, _path));

        ini.WriteValue("a", "k", "v");

        Assert.Equal("[a]\r\nk=v\r\n", ReadFile());
        var buffer = new byte[8];
        Assert.Equal(1, Ini.GetPrivateProfileString("a", "k", "", buffer, buffer.Length, ini.IniFile));
    }

    /// <summary>
    /// Each row holds the name of the parameter to be blamed and a call that gets its path only
    /// when run, since the file's path is not known when the rows are made. The arrays have 4
    /// bytes, so 5 is one too many, and -1 covers negative lengths.
    /// </summary>
    public static TheoryData<string, Func<string, int>> LengthsBeyondTheArray => new()
    {
        { "pBufferLen", path => Ini.GetPrivateProfileString("a", "k", "", new byte[4], 5, path) },
        { "pBufferLen", path => Ini.GetPrivateProfileString("a", "k", "", new byte[4], -1, path) },
        { "pBufferLen", path => Ini.GetPrivateProfileStruct("a", "k", new byte[4], 5, path) },
        { "pValueLen", path => Ini.WritePrivateProfileStruct("a", "k", new byte[4], 5, path) },
        { "pValueLen", path => Ini.WritePrivateProfileStruct("a", "k", new byte[4], -1, path) },
    };

    [Theory]
    [MemberData(nameof(LengthsBeyondTheArray))]
    public void A_length_beyond_its_array_is_refused_before_the_file_is_touched(string parameter, Func<string, int> profileCall)
    {
        WriteFile("[a]\r\nk=1\r\n");

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => profileCall(_path));

        Assert.Equal(parameter, error.ParamName);
        Assert.Equal("[a]\r\nk=1\r\n", ReadFile());
    }

    /// <summary>
    /// The checksum is the low byte of the sum: 00 + 7F + 80 + FF + 10 is 20E in hex, so 0E follows
    /// the data. Non-zero means success for both functions.
    /// </summary>
    [Fact]
    public void A_struct_is_stored_as_hex_with_a_checksum_byte_and_read_back()
    {
        byte[] value = [0x00, 0x7F, 0x80, 0xFF, 0x10];

        Assert.NotEqual(0, Ini.WritePrivateProfileStruct("Bin", "Blob", value, value.Length, _path));

        Assert.Equal("[Bin]\r\nBlob=007F80FF100E\r\n", ReadFile());
        var read = new byte[5];
        Assert.NotEqual(0, Ini.GetPrivateProfileStruct("Bin", "Blob", read, read.Length, _path));
        Assert.Equal(value, read);
    }

    /// <summary>
    /// Five bytes need twelve hex digits, checksum included. In the too long row the extra 00
    /// leaves the sum at 0E, so only the length check can refuse it.
    /// </summary>
    [Theory]
    [InlineData("007F80FF100F")] // checksum does not match
    [InlineData("007F80FF10")] // too short for five bytes
    [InlineData("007F80FF10000E")] // too long
    [InlineData("007F80FG100E")] // not hex
    public void A_struct_that_is_damaged_or_of_another_size_is_not_read(string stored)
    {
        WriteFile($"[Bin]\r\nBlob={stored}\r\n");
        var read = new byte[] { 1, 2, 3, 4, 5 };

        Assert.Equal(0, Ini.GetPrivateProfileStruct("Bin", "Blob", read, read.Length, _path));
        Assert.Equal(0, Ini.GetPrivateProfileStruct("Bin", "Missing", read, read.Length, _path));
        // The buffer starts with recognisable values, so this shows that a failed read leaves it
        // untouched, with no partly decoded bytes in it.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, read);
    }

    [Fact]
    public void A_struct_written_with_no_value_deletes_its_key()
    {
        WriteFile("[Bin]\r\nBlob=00\r\nOther=1\r\n");

        // A null array removes the key's whole line instead of storing an empty value; the other
        // key stays.
        Ini.WritePrivateProfileStruct("Bin", "Blob", null, 0, _path);

        Assert.Equal("[Bin]\r\nOther=1\r\n", ReadFile());
    }

    [Fact]
    public void Writers_on_several_threads_never_lose_each_others_keys()
    {
        // Each thread has its own Ini, so the writers must be kept apart by something that
        // instances share, not by a lock within one. All write to the same three sections, s0 to
        // s2, and each write changes a file the others are changing too.
        Parallel.For(0, 4, thread =>
        {
            var own = new Ini(_path);
            for (int i = 0; i < 25; i++) own.WriteValue("s" + (i % 3), $"t{thread}k{i}", i.ToString(CultureInfo.InvariantCulture));
        });

        // All 100 keys must be there with their own values; a key overwritten by another thread's
        // write would read as "lost".
        for (int thread = 0; thread < 4; thread++)
        {
            for (int i = 0; i < 25; i++)
                Assert.Equal(i.ToString(CultureInfo.InvariantCulture), _ini.ReadValue("s" + (i % 3), $"t{thread}k{i}", "lost"));
        }
    }
}
