namespace GameEngine;

/// <summary>
/// Owner-only folders and files for the player's data. Folders are created 0700 and files 0600; an existing
/// folder or file is refused (<see cref="DataFolderException"/>) when it belongs to another user or group or
/// others can write it, a secret (a key file) also when group or others can read it. Where the platform has no
/// Unix modes (Windows) nothing is checked: the per-user folders there are the user's own. Any thread.
/// </summary>
public static class PrivateFiles
{
    /// <summary>Owner read and write: the mode of every file made here.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner read, write and search: the mode of every folder made here.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private const UnixFileMode OthersWrite = UnixFileMode.GroupWrite | UnixFileMode.OtherWrite;
    private const UnixFileMode OthersAny = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                           UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;


    [System.Runtime.Versioning.UnsupportedOSPlatformGuard("windows")]
    private static bool Checked => !OperatingSystem.IsWindows();

    /// <summary>
    /// Creates the folder owner-only when it is missing (with any missing parents), then checks it.
    /// Answers its full path; raises <see cref="DataFolderException"/> for a folder that is not safe.
    /// </summary>
    public static string EnsureFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            try
            {
                if (Checked) Directory.CreateDirectory(full, FolderMode);
                else Directory.CreateDirectory(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException(full, $"The data folder {full} cannot be created: {e.Message}", e);
            }
        }
        CheckFolder(full);
        return full;
    }

    /// <summary>Raises <see cref="DataFolderException"/> unless the folder exists, is the user's own and only the user can write it.</summary>
    public static void CheckFolder(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!Checked)
        {
            if (!Directory.Exists(full)) throw new DataFolderException(full, $"The data folder {full} is not a folder.");
            return;
        }
        var status = Stat(full) ?? throw new DataFolderException(full, $"The data folder {full} does not exist.");
        if (!status.IsDirectory) throw new DataFolderException(full, $"The data folder {full} is not a folder.");
        if (status.Uid != CurrentUser)
            throw new DataFolderException(full, $"The data folder {full} belongs to another user (uid {status.Uid}); use a folder of your own.");
        if ((status.Permissions & OthersWrite) != 0)
            throw new DataFolderException(full, $"The data folder {full} can be written by group or others (mode {Octal(status.Permissions)}); make it owner-only (chmod 700).");
    }

    /// <summary>
    /// Raises <see cref="DataFolderException"/> when the file exists and belongs to another user, is not a regular
    /// file, or group or others can write it (with <paramref name="secret"/>, or read it). A missing file passes.
    /// </summary>
    public static void CheckFile(string path, bool secret = false)
    {
        if (!Checked) return;
        var full = Path.GetFullPath(path);
        if (Stat(full) is not { } status) return;
        if (!status.IsRegular) throw new DataFolderException(full, $"{full} is not a regular file.");
        Judge(full, status, secret);
    }

    /// <summary>
    /// Checks every entry directly in the folder as <see cref="CheckFile"/> does (folders inside as the user's own
    /// and not writable by others); the names in <paramref name="secrets"/> are checked as secrets. A folder that
    /// cannot be listed (no read permission, an I/O error) is refused too.
    /// </summary>
    public static void CheckEntries(string folder, params string[] secrets)
    {
        if (!Checked) return;
        var full = Path.GetFullPath(folder);
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(full))
            {
                if (Stat(entry) is not { } status) continue; // gone meanwhile, or a link to nothing
                Judge(entry, status, secrets.Contains(Path.GetFileName(entry), StringComparer.Ordinal));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(full, $"The data folder {full} cannot be listed ({e.Message.TrimEnd().TrimEnd('.')}); make it readable by its owner (chmod 700).", e);
        }
    }

    /// <summary>
    /// Creates the file empty and owner-only when it is missing; an existing one is checked (<see cref="CheckFile"/>)
    /// and loses any read or search bit of group and others, so what is made beside it from its mode (SQLite's
    /// journal files) is owner-only too.
    /// </summary>
    public static void CreateFile(string path)
    {
        var full = Path.GetFullPath(path);
        CheckFile(full);
        if (!File.Exists(full))
        {
            var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
            if (Checked) options.UnixCreateMode = FileMode;
            try { using var _ = new FileStream(full, options); }
            catch (IOException) when (File.Exists(full)) { /* made meanwhile: checked below */ }
        }
        Restrict(full);
    }

    /// <summary>Checks an existing file (<see cref="CheckFile"/>) and takes every bit of group and others off it; a missing file is left missing.</summary>
    public static void Restrict(string path)
    {
        if (!Checked) return;
        var full = Path.GetFullPath(path);
        CheckFile(full);
        if (Stat(full) is { } status && (status.Permissions & OthersAny) != 0)
            File.SetUnixFileMode(full, status.Permissions & ~OthersAny);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Judge(string path, UnixFileStatus status, bool secret)
    {
        if (status.Uid != CurrentUser)
            throw new DataFolderException(path, $"{path} belongs to another user (uid {status.Uid}); remove it or use a data folder of your own.");
        if ((status.Permissions & OthersWrite) != 0)
            throw new DataFolderException(path, $"{path} can be written by group or others (mode {Octal(status.Permissions)}); make it owner-only (chmod 600) or remove it.");
        if (secret && (status.Permissions & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
            throw new DataFolderException(path, $"{path} can be read by group or others (mode {Octal(status.Permissions)}), so it is not used; remove it or make it owner-only (chmod 600).");
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0xFFF, 8).PadLeft(4, '0');

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static uint CurrentUser => UnixFileStatus.CurrentUser;

    // stat(2), links followed: what an open of the path would reach. None when nothing is there.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileStatus? Stat(string path)
    {
        try
        {
            return UnixFileStatus.Of(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new DataFolderException(path, $"Who owns {path} cannot be checked on this system: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new DataFolderException(path, e.Message + ".", e);
        }
    }
}
