using System.Runtime.InteropServices;

namespace Zor.TestSupport;

/// <summary>
/// Unix file owners and modes for tests of the owner-only data folder: hand a file to another user (only root
/// can) and run code under a permissive umask, as a careless shell might have set it.
/// </summary>
public static class FileOwners
{
    /// <summary>The user id that "nobody" has on Debian and most Linux systems.</summary>
    public const int Nobody = 65534;

    /// <summary>Whether this process may hand files to another user (it runs as root).</summary>
    public static bool CanGiveAway => !OperatingSystem.IsWindows() && Environment.IsPrivilegedProcess;

    /// <summary>Makes "nobody" the owner of the file or folder; raises when that fails (see <see cref="CanGiveAway"/>).</summary>
    public static void GiveToNobody(string path)
    {
        if (chown(path, Nobody, Nobody) != 0)
            throw new IOException($"chown {path} failed: error {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Runs the action with the umask 000 (everything created as open as its creator asks), then restores it.</summary>
    public static void WithOpenUmask(Action action)
    {
        var old = umask(0);
        try { action(); }
        finally { umask(old); }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int chown([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int owner, int group);

    [DllImport("libc")]
    private static extern int umask(int mask);
}
