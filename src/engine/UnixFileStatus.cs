using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;

namespace GameEngine;

/// <summary>
/// The type, owner and permissions of a file as stat(2), lstat(2) or fstat(2) see them: the managed file API
/// does not tell a regular file from a device, a fifo or a socket, nor who owns it. Unix only; any thread.
/// </summary>
[UnsupportedOSPlatform("windows")]
public readonly record struct UnixFileStatus(int Mode, uint Uid)
{
    private const int TypeMask = 0xF000;
    private const int TypeDirectory = 0x4000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;

    // errno values, the same on Linux and the BSDs.
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    public bool IsRegular => (Mode & TypeMask) == TypeRegular;

    public bool IsDirectory => (Mode & TypeMask) == TypeDirectory;

    public bool IsLink => (Mode & TypeMask) == TypeLink;

    public UnixFileMode Permissions => (UnixFileMode)(Mode & 0xFFF);

    /// <summary>Whether the process's effective user owns the file.</summary>
    public bool IsOwn => Uid == CurrentUser;

    /// <summary>The process's effective user id.</summary>
    public static uint CurrentUser => Native.SystemNative_GetEUid();

    /// <summary>What an open of the path would reach, links followed; none when nothing is there. Raises <see cref="IOException"/> when it cannot be read.</summary>
    public static UnixFileStatus? Of(string path)
    {
        if (Native.SystemNative_Stat(path, out var status) == 0) return new UnixFileStatus(status.Mode, status.Uid);
        var error = Marshal.GetLastPInvokeError();
        if (error is NoSuchEntry or NotAFolder) return null;
        throw Failure(path, error);
    }

    /// <summary>The entry itself, a link not followed; none when nothing is there. Raises <see cref="IOException"/> when it cannot be read.</summary>
    public static UnixFileStatus? OfEntry(string path)
    {
        if (Native.SystemNative_LStat(path, out var status) == 0) return new UnixFileStatus(status.Mode, status.Uid);
        var error = Marshal.GetLastPInvokeError();
        if (error is NoSuchEntry or NotAFolder) return null;
        throw Failure(path, error);
    }

    /// <summary>The file an open handle leads to. Raises <see cref="IOException"/> when it cannot be read.</summary>
    public static UnixFileStatus Of(SafeFileHandle handle, string path)
    {
        if (Native.SystemNative_FStat(handle, out var status) == 0) return new UnixFileStatus(status.Mode, status.Uid);
        throw Failure(path, Marshal.GetLastPInvokeError());
    }

    private static IOException Failure(string path, int error) =>
        new($"{path} cannot be checked: {Marshal.GetPInvokeErrorMessage(error)} (error {error.ToString(CultureInfo.InvariantCulture)})");

    // The runtime's own POSIX layer (the one FileStream and File use): its stat record has one layout on every
    // Unix, unlike libc's. Only the leading fields are read; the rest is room for the record's later fields.
    private static class Native
    {
        [StructLayout(LayoutKind.Sequential, Size = 256)]
        public struct FileStatus
        {
            public int Flags;
            public int Mode;
            public uint Uid;
            public uint Gid;
        }

        [DllImport("libSystem.Native", SetLastError = true)]
        public static extern int SystemNative_Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus output);

        [DllImport("libSystem.Native", SetLastError = true)]
        public static extern int SystemNative_LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, out FileStatus output);

        [DllImport("libSystem.Native", SetLastError = true)]
        public static extern int SystemNative_FStat(SafeFileHandle fd, out FileStatus output);

        [DllImport("libSystem.Native")]
        public static extern uint SystemNative_GetEUid();
    }
}
