using System.Runtime.InteropServices;

namespace Zor.TestSupport;

/// <summary>
/// A folder that really takes no writes, for tests of a full disk or a read-only folder that root's rights would
/// otherwise pass through: a small tmpfs mounted on the folder (then <see cref="Fill"/>ed), or the folder
/// bind-mounted read-only onto itself. Only root on Linux can mount: elsewhere, or where mounting is not allowed
/// (a container without the right), the makers answer none and the test skips. Dispose to unmount.
/// </summary>
public sealed class ScratchMount : IDisposable
{
    private const nuint ReadOnlyFlag = 1;       // MS_RDONLY
    private const nuint Remount = 32;           // MS_REMOUNT
    private const nuint Bind = 4096;            // MS_BIND
    private const int Detach = 2;               // MNT_DETACH
    private const int NotPermitted = 1;         // EPERM
    private const int Busy = 16;                // EBUSY

    private readonly string _folder;
    private bool _disposed;

    private ScratchMount(string folder) => _folder = folder;

    /// <summary>Whether this process may mount at all (root on Linux); the makers can still answer none.</summary>
    public static bool MayMount => OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess;

    /// <summary>Mounts an empty owner-only tmpfs of <paramref name="kibibytes"/> KiB on the folder (made when missing); none when this process cannot mount.</summary>
    public static ScratchMount? Tmpfs(string folder, int kibibytes)
    {
        if (!MayMount) return null;
        Directory.CreateDirectory(folder);
        if (mount("tmpfs", folder, "tmpfs", 0, $"size={kibibytes}k,mode=0700") == 0) return new ScratchMount(folder);
        return Refused();
    }

    /// <summary>Mounts the folder read-only onto itself: what is in it stays readable, nothing can be made or changed; none when this process cannot mount.</summary>
    public static ScratchMount? ReadOnly(string folder)
    {
        if (!MayMount) return null;
        if (mount(folder, folder, null, Bind, null) != 0) return Refused();
        var made = new ScratchMount(folder);
        if (mount("none", folder, null, Remount | Bind | ReadOnlyFlag, null) == 0) return made;
        var error = Marshal.GetLastPInvokeError();
        made.Dispose();
        throw new IOException($"remounting {folder} read-only failed: error {error}");
    }

    /// <summary>Fills the file system of the folder: a file there grows until a write finds no space left.</summary>
    public static void Fill(string folder)
    {
        using var file = File.OpenHandle(Path.Combine(folder, "filler"), FileMode.CreateNew, FileAccess.Write);
        var block = new byte[4096];
        long offset = 0;
        try
        {
            while (true)
            {
                RandomAccess.Write(file, block, offset);
                offset += block.Length;
            }
        }
        catch (IOException) { } // no space left on the device
    }

    /// <summary>Unmounts (lazily when something still has a file open there).</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (umount2(_folder, 0) == 0) return;
        var error = Marshal.GetLastPInvokeError();
        if (error != Busy || umount2(_folder, Detach) != 0)
            throw new IOException($"unmounting {_folder} failed: error {Marshal.GetLastPInvokeError()}");
    }

    private static ScratchMount? Refused()
    {
        var error = Marshal.GetLastPInvokeError();
        if (error == NotPermitted) return null;
        throw new IOException($"mount failed: error {error}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mount([MarshalAs(UnmanagedType.LPUTF8Str)] string source, [MarshalAs(UnmanagedType.LPUTF8Str)] string target,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? type, nuint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string? data);

    [DllImport("libc", SetLastError = true)]
    private static extern int umount2([MarshalAs(UnmanagedType.LPUTF8Str)] string target, int flags);
}
