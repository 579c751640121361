using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace GameEngine;

/// <summary>
/// An operating-system lock on a data folder, held from <see cref="Acquire"/> until disposed, so that one game
/// at a time keeps its data there (two would overwrite each other's store and login). The lock is the file
/// "game.lock" in the folder, opened without sharing and, on Unix, locked with flock(2) itself (the runtime's
/// own lock for an unshared open can be switched off from outside): an exclusive lock that other processes and
/// other opens in this process cannot take too; the system drops it when the process ends, however it ends. Any thread.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the folder.</summary>
    public const string FileName = "game.lock";

    // What the open reports when another open holds the lock: EWOULDBLOCK (Linux, the BSDs), a sharing or
    // lock violation (Windows).
    private const int WouldBlockLinux = 11;
    private const int WouldBlockBsd = 35;
    private const int SharingViolation = 32;
    private const int LockViolation = 33;

    // flock(2) operations, the same on Linux, the BSDs and macOS; and EINTR, a signal that came first.
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int Interrupted = 4;

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The locked folder's real path (every link in it resolved): the path to open the folder's files under.</summary>
    public string Folder { get; }

    /// <summary>
    /// Makes the folder owner-only when missing, checks it, the folders above it and its lock file
    /// (<see cref="PrivateFiles.EnsureFolder"/>) and takes
    /// the lock. Raises <see cref="DataFolderException"/> when the folder is not safe or another game holds it.
    /// </summary>
    public static DataFolderLock Acquire(string folder)
    {
        var full = PrivateFiles.EnsureFolder(folder);
        var path = Path.Combine(full, FileName);
        PrivateFiles.CheckFile(path);
        try
        {
            PrivateFiles.CreateFile(path);
            // Opened for reading only, so that a folder that takes no writes can still be locked (the lock does not
            // depend on the access).
            var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            try
            {
                if (!OperatingSystem.IsWindows()) Lock(file.SafeFileHandle, full, path);
            }
            catch
            {
                file.Dispose();
                throw;
            }
            return new DataFolderLock(full, file);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            throw new DataFolderException(full, InUse(full), e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(path, $"The lock file {path} cannot be opened or made: {PrivateFiles.Describe(e, path)}.", e);
        }
    }

    // The runtime's flock for an unshared open is skipped when DOTNET_SYSTEM_IO_DISABLEFILELOCKING is set, so the
    // lock is taken here as well; on the open that already holds it, this changes nothing.
    private static void Lock(SafeFileHandle file, string folder, string path)
    {
        int result, error;
        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            var fd = (int)file.DangerousGetHandle();
            do
            {
                result = Native.flock(fd, LockExclusive | LockNonBlocking);
                error = result == 0 ? 0 : Marshal.GetLastPInvokeError();
            }
            while (result != 0 && error == Interrupted);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new DataFolderException(path, $"The lock file {path} cannot be locked on this system: {e.Message}", e);
        }
        finally
        {
            if (added) file.DangerousRelease();
        }
        if (result == 0) return;
        if (error is WouldBlockLinux or WouldBlockBsd)
            throw new DataFolderException(folder, InUse(folder));
        throw new DataFolderException(path, $"The lock file {path} cannot be locked: {Marshal.GetPInvokeErrorMessage(error)} (error {error.ToString(CultureInfo.InvariantCulture)}).");
    }

    private static string InUse(string folder) => $"The data folder {folder} is in use by another game; close that one first, or use another folder.";

    private static bool HeldElsewhere(IOException e) => OperatingSystem.IsWindows()
        ? (e.HResult & 0xFFFF) is SharingViolation or LockViolation
        : e.HResult is WouldBlockLinux or WouldBlockBsd;

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => _file.Dispose();

    // flock(2) from the C library: int flock(int fd, int operation), no record to lay out. Mono.Unix has only
    // fcntl's record locks, which belong to the process and go with the first close of any descriptor of the file.
    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);
    }
}
