/*
 * Checks that a data folder can be held by one lock at a time, and that the lock refuses a folder
 * others can write to. The folders lie under the harness's TempFolder, and the checks of Unix file
 * modes are passed over on Windows.
 */
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class DataFolderLockTests : EngineHarness
{
    [Fact]
    public void A_second_lock_on_a_folder_is_refused_until_the_first_is_let_go()
    {
        var folder = Path.Combine(TempFolder, "data");
        var first = DataFolderLock.Acquire(folder);
        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(folder));
        Assert.Contains("is in use by another game", e.Message, StringComparison.Ordinal);
        Assert.Equal(first.Folder, e.Path);

        first.Dispose();
        // Acquiring again shows that Dispose let the folder go; the modes below are read after
        // this lock is gone too.
        DataFolderLock.Acquire(folder).Dispose();
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, DataFolderLock.FileName)));
        }
    }

    [Fact]
    public void A_folder_that_others_can_write_is_not_locked()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateDirectory(Path.Combine(TempFolder, "shared")).FullName;
        // Set after creation, because the process's umask may take bits from a new folder's mode.
        File.SetUnixFileMode(folder, (UnixFileMode)Convert.ToInt32("777", 8));
        var e = Assert.Throws<DataFolderException>(() => DataFolderLock.Acquire(folder));
        Assert.Contains("can be written by group or others (mode 0777)", e.Message, StringComparison.Ordinal);
        // The refusal must leave no lock file behind in the folder.
        Assert.False(File.Exists(Path.Combine(folder, DataFolderLock.FileName)));
    }
}
