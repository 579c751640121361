using System.Globalization;
using System.Runtime.Versioning;
using Microsoft.Win32.SafeHandles;
using Mono.Unix;
using Mono.Unix.Native;

namespace GameEngine;

/// <summary>
/// The type, owner and permissions of a file as stat(2), lstat(2) or fstat(2) see them: the managed file API
/// does not tell a regular file from a device, a fifo or a socket, nor who owns it. Read through Mono.Unix, whose
/// native part converts each platform's own stat record into one managed form. Unix only; any thread.
/// </summary>
[UnsupportedOSPlatform("windows")]
public readonly record struct UnixFileStatus(int Mode, uint Uid)
{
    private const int TypeMask = 0xF000;
    private const int TypeDirectory = 0x4000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;
    private const int TypeFifo = 0x1000;
    private const int Sticky = 0x200;

    /// <summary>The device the file is on; with <see cref="Inode"/>, which file it is.</summary>
    public ulong Device { get; init; }

    /// <summary>The file's number on its device.</summary>
    public ulong Inode { get; init; }

    public bool IsRegular => (Mode & TypeMask) == TypeRegular;

    public bool IsDirectory => (Mode & TypeMask) == TypeDirectory;

    public bool IsLink => (Mode & TypeMask) == TypeLink;

    public bool IsFifo => (Mode & TypeMask) == TypeFifo;

    /// <summary>Whether the sticky bit is set: in a folder, only an entry's owner (and the folder's) may rename or remove it.</summary>
    public bool IsSticky => (Mode & Sticky) != 0;

    public UnixFileMode Permissions => (UnixFileMode)(Mode & 0xFFF);

    /// <summary>Whether the process's effective user owns the file.</summary>
    public bool IsOwn => Uid == CurrentUser;

    /// <summary>The process's effective user id.</summary>
    public static uint CurrentUser => Syscall.geteuid();

    /// <summary>What an open of the path would reach, links followed; none when nothing is there. Raises <see cref="IOException"/> when it cannot be read.</summary>
    public static UnixFileStatus? Of(string path) =>
        Syscall.stat(path, out var status) == 0 ? From(status) : Missing(path, Stdlib.GetLastError());

    /// <summary>The entry itself, a link not followed; none when nothing is there. Raises <see cref="IOException"/> when it cannot be read.</summary>
    public static UnixFileStatus? OfEntry(string path) =>
        Syscall.lstat(path, out var status) == 0 ? From(status) : Missing(path, Stdlib.GetLastError());

    /// <summary>The file an open handle leads to. Raises <see cref="IOException"/> when it cannot be read.</summary>
    public static UnixFileStatus Of(SafeFileHandle handle, string path)
    {
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            if (Syscall.fstat((int)handle.DangerousGetHandle(), out var status) == 0) return From(status);
            throw Failure(path, Stdlib.GetLastError());
        }
        finally
        {
            if (added) handle.DangerousRelease();
        }
    }

    private static UnixFileStatus From(Stat status) =>
        new((int)status.st_mode, status.st_uid) { Device = status.st_dev, Inode = status.st_ino };

    private static UnixFileStatus? Missing(string path, Errno error) =>
        error is Errno.ENOENT or Errno.ENOTDIR ? null : throw Failure(path, error);

    private static IOException Failure(string path, Errno error) => error == Errno.ENAMETOOLONG
        ? new PathTooLongException($"{path} cannot be checked: {UnixMarshal.GetErrorDescription(error)}")
        : new IOException($"{path} cannot be checked: {UnixMarshal.GetErrorDescription(error)} (error {NativeConvert.FromErrno(error).ToString(CultureInfo.InvariantCulture)})",
            NativeConvert.FromErrno(error));
}
