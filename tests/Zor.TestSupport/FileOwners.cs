using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zor.TestSupport;

/// <summary>
/// Unix file owners and modes for tests of the owner-only data folder: hand a file to another user (only root
/// can), start a process as that user (where root's rights would pass a check that the user's would not), and
/// run code under a permissive umask, as a careless shell might have set it.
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

    /// <summary>
    /// Whether this process can start a program from <paramref name="path"/> (its file) as "nobody": it runs as root,
    /// util-linux's setpriv is there, and others may search every folder on the way and read the file.
    /// </summary>
    public static bool CanRunAsNobody(string path)
    {
        if (OperatingSystem.IsWindows() || !CanGiveAway || !File.Exists(Setpriv)) return false;
        var full = Path.GetFullPath(path);
        if (!File.Exists(full) || (File.GetUnixFileMode(full) & UnixFileMode.OtherRead) == 0) return false;
        for (var dir = Path.GetDirectoryName(full); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
            if ((File.GetUnixFileMode(dir) & UnixFileMode.OtherExecute) == 0) return false;
        return true;
    }

    /// <summary>Makes the process start as "nobody" and its group, without supplementary groups (see <see cref="CanRunAsNobody"/>).</summary>
    public static void RunAsNobody(ProcessStartInfo info)
    {
        string[] prefix = ["--reuid=" + Nobody, "--regid=" + Nobody, "--clear-groups", "--", info.FileName];
        for (var i = 0; i < prefix.Length; i++) info.ArgumentList.Insert(i, prefix[i]);
        info.FileName = Setpriv;
    }

    private const string Setpriv = "/usr/bin/setpriv";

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
