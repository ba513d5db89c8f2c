/*
 * Checks that a data folder has one holder at a time, that a second taker gets null, and that a
 * folder which cannot be created throws instead. Each test gets its own root under the temp path;
 * Dispose deletes it, so a test must have created it by then.
 */
namespace Ludo.Engine.Tests;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ludo-lock-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void One_holder_at_a_time_and_the_folder_is_free_again_once_it_lets_go()
    {
        var folder = Path.Combine(_root, "a", "b");
        var first = DataFolderLock.TryTake(folder);
        Assert.NotNull(first);
        Assert.True(Directory.Exists(folder));

        Assert.Null(DataFolderLock.TryTake(folder));
        using (var other = DataFolderLock.TryTake(Path.Combine(_root, "other"))) Assert.NotNull(other);

        first.Dispose();
        // The file stays behind, as it does after a crash; only the OS lock counted.
        Assert.True(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
        using var again = DataFolderLock.TryTake(folder);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_an_error_not_a_folder_in_use()
    {
        Directory.CreateDirectory(_root);
        // A plain file stands where a parent folder is needed, so making the folder below it has
        // to fail.
        var file = Path.Combine(_root, "file");
        File.WriteAllText(file, "");
        Assert.ThrowsAny<IOException>(() => DataFolderLock.TryTake(Path.Combine(file, "data")));
    }
}
