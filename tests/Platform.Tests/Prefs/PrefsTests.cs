/*
 * Exercises the static Prefs calls, whose store file lives under Application.PersistentDataPath.
 * That path is shared by the whole process, so each test points it into its own temporary folder
 * and Dispose puts the earlier value back. Changing the path is also how the tests switch from one
 * store to another.
 */
using Platform.Tests.Support;

namespace Platform.Tests.Preferences;

public sealed class PrefsTests : EngineTest
{
    private readonly TemporaryFolder _folder = new();
    private readonly string _savedDataPath = Application.PersistentDataPath;

    public override void Dispose()
    {
        // The path is restored before the folder is deleted, so Prefs no longer points into it.
        Application.PersistentDataPath = _savedDataPath;
        _folder.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Values_persist_under_the_persistent_data_path_and_follow_it_when_it_changes()
    {
        Application.PersistentDataPath = _folder.Combine("first");
        Prefs.SetInt("IsWindowsFullScreen", 1);
        Application.PersistentDataPath = _folder.Combine("second");
        Prefs.SetInt("IsWindowsFullScreen", 0);

        // The default of -1 differs from both stored values, so a lost key cannot pass for a 0 or
        // a 1.
        Assert.Equal(0, Prefs.GetInt("IsWindowsFullScreen", -1));
        Application.PersistentDataPath = _folder.Combine("first");
        Assert.Equal(1, Prefs.GetInt("IsWindowsFullScreen", -1));
        Assert.True(File.Exists(_folder.Combine("second", Prefs.FileName)));
    }

    [Fact]
    public void Strings_persist_beside_numbers_and_a_key_read_as_the_other_kind_gives_the_default()
    {
        Application.PersistentDataPath = _folder.Combine("mixed");
        Prefs.SetString("PlayerName", "消防员 \"Ada\"");
        Prefs.SetInt("Volume", 7);

        Application.PersistentDataPath = _folder.Combine("elsewhere");
        Application.PersistentDataPath = _folder.Combine("mixed");
        Assert.Equal("消防员 \"Ada\"", Prefs.GetString("PlayerName"));
        Assert.Equal(7, Prefs.GetInt("Volume"));
        // A key holds one kind of value: reading the string as a number gives -1, and no
        // conversion is tried.
        Assert.Equal(-1, Prefs.GetInt("PlayerName", -1));
        Assert.Equal("none", Prefs.GetString("Volume", "none"));
        Assert.Equal("none", Prefs.GetString("Missing", "none"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_is_logged_never_throws_and_keeps_the_changes_for_this_run()
    {
        // With a plain file at "occupied", the folder "occupied/data" cannot be created, so writes
        // fail.
        File.WriteAllText(_folder.Combine("occupied"), "a file where the data folder should be");
        Application.PersistentDataPath = _folder.Combine("occupied", "data");

        Prefs.SetInt("IsFirstOpen_1.0.0", 0);
        Prefs.SetInt("PrivatePolicyLength", 120);
        Assert.Equal((0, 120), (Prefs.GetInt("IsFirstOpen_1.0.0", 1), Prefs.GetInt("PrivatePolicyLength")));
        Prefs.DeleteAll();
        Prefs.Save();

        // Getting the default 7 and not 120 shows that DeleteAll cleared the values in memory
        // although its write failed.
        Assert.Equal(7, Prefs.GetInt("PrivatePolicyLength", 7));
        // Four matches the calls that write: two SetInt, DeleteAll and Save, each logging its own
        // failure.
        Assert.Equal(4, LogLines.Messages(LogLevel.Error).Count(m => m.Contains(_folder.Combine("occupied", "data"), StringComparison.Ordinal)));
    }
}
