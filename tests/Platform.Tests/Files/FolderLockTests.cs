/*
 * Checks that FolderLock.TryAcquire returns null while the folder is held, leaves other folders
 * free to lock, and succeeds again once the first holder is disposed.
 */
namespace Platform.Tests.Files;

public sealed class FolderLockTests
{
    [Fact]
    public void A_second_holder_of_the_same_folder_is_refused_until_the_first_lets_go()
    {
        using var folder = new TemporaryFolder();
        var data = folder.Combine("data");

        using (var first = FolderLock.TryAcquire(data))
        {
            Assert.NotNull(first);
            Assert.Null(FolderLock.TryAcquire(data));
            using var other = FolderLock.TryAcquire(folder.Combine("other"));
            Assert.NotNull(other);
        }

        using var again = FolderLock.TryAcquire(data);
        Assert.NotNull(again);
        // Looked up while the lock is held, so it says nothing about the file after release.
        Assert.True(File.Exists(Path.Combine(data, FolderLock.FileName)));
    }
}
