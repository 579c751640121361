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
    /// Creates the folder owner-only when it is missing (with any missing parents), then checks it and every
    /// folder above it. Answers its real path, every symbolic link on the way resolved: the one to open everything
    /// under, since a link that is re-pointed later no longer matters. Raises <see cref="DataFolderException"/> for a
    /// folder that is not safe, and for one inside a folder that another user (root aside) owns or that group or
    /// others can write without the sticky bit: they could rename the folder and put one of theirs in its place.
    /// </summary>
    public static string EnsureFolder(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var full = Path.GetFullPath(folder);
        if (!Directory.Exists(full))
        {
            // Nothing is made inside a folder that someone else could change.
            if (Checked && ExistingAncestor(full) is { } above)
            {
                var realAbove = RealPath(above);
                CheckAncestors(realAbove, includeLast: true, Path.Join(realAbove, Path.GetRelativePath(above, full)));
            }
            try
            {
                if (Checked) Directory.CreateDirectory(full, FolderMode);
                else Directory.CreateDirectory(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException(full, $"The data folder {full} cannot be created: {Describe(e, full)}.", e);
            }
        }
        if (!Checked)
        {
            CheckFolder(full);
            return full;
        }
        var real = RealPath(full);
        CheckAncestors(real, includeLast: false, real);
        CheckFolder(real);
        return real;
    }

    // The path with every symbolic link in it resolved, as realpath(3) does; each folder on the way is read with
    // lstat, so a link re-pointed meanwhile is either followed to its new target (and that is judged) or refused.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string RealPath(string full)
    {
        const int MaxLinks = 40; // Linux's own limit for one path (ELOOP)
        var pending = new List<string>(full.Split('/', StringSplitOptions.RemoveEmptyEntries));
        var real = "/";
        var links = 0;
        while (pending.Count > 0)
        {
            var name = pending[0];
            pending.RemoveAt(0);
            if (name == ".") continue;
            if (name == "..")
            {
                // What is resolved so far holds no link: its parent is its parent by name.
                real = Path.GetDirectoryName(real) ?? "/";
                continue;
            }
            var next = Path.Join(real, name);
            var status = Stat(next, follow: false) ?? throw new DataFolderException(full, $"The data folder {full} does not exist ({next} is missing).");
            if (!status.IsLink)
            {
                real = next;
                continue;
            }
            if (++links > MaxLinks) throw new DataFolderException(full, $"The data folder {full} cannot be reached: too many symbolic links on the way; name the folder itself.");
            string target;
            try { target = new FileInfo(next).LinkTarget ?? ""; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException(full, $"The data folder {full} cannot be reached: the link {next} cannot be read ({Cause(e)}).", e);
            }
            pending.InsertRange(0, target.Split('/', StringSplitOptions.RemoveEmptyEntries));
            if (target.StartsWith('/')) real = "/";
        }
        return real;
    }

    // The deepest folder of the path that is there already.
    private static string? ExistingAncestor(string full)
    {
        for (var dir = Path.GetDirectoryName(full); dir != null; dir = Path.GetDirectoryName(dir))
            if (Directory.Exists(dir)) return dir;
        return null;
    }

    // Every folder above the real path (and, with includeLast, the path itself), from the root down, as OpenSSH's
    // StrictModes judges them: root's or the user's own, and not writable by group or others unless sticky. Read from
    // the top: a folder that passes can be changed only by root or the user, so what lies in it stays what was read.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void CheckAncestors(string real, bool includeLast, string folder)
    {
        var names = real.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var dir = "/";
        for (var i = 0; i <= names.Length - (includeLast ? 0 : 1); i++)
        {
            if (i > 0) dir = Path.Join(dir, names[i - 1]);
            var status = Stat(dir, follow: false) ?? throw new DataFolderException(folder, $"The data folder {folder} does not exist ({dir} is missing).");
            if (!status.IsDirectory)
                throw new DataFolderException(dir, $"The data folder {folder} cannot be reached: {dir} is not a folder (it changed while it was read); start again.");
            if (status.Uid != 0 && status.Uid != CurrentUser)
                throw new DataFolderException(dir, $"The data folder {folder} is inside {dir}, which belongs to another user (uid {status.Uid}) who could swap it; use a data folder inside folders of your own or root's.");
            if ((status.Permissions & OthersWrite) != 0 && !status.IsSticky)
                throw new DataFolderException(dir, $"The data folder {folder} is inside {dir}, which group or others can write (mode {Octal(status.Permissions)}), so they could swap it; take their write access away (chmod go-w {dir}) or use a data folder elsewhere.");
        }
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
    /// file (a link to nothing included), or group or others can write it (with <paramref name="secret"/>, or read
    /// it). A missing file passes.
    /// </summary>
    public static void CheckFile(string path, bool secret = false)
    {
        if (!Checked) return;
        var full = Path.GetFullPath(path);
        if (Stat(full) is not { } status)
        {
            // A link to nothing: the file cannot be made through it (O_EXCL), nor opened.
            if (Stat(full, follow: false) is { IsLink: true })
                throw new DataFolderException(full, $"{full} is a symbolic link to nothing; remove it, and the game makes the file anew.");
            return;
        }
        if (!status.IsRegular) throw new DataFolderException(full, $"{full} is not a regular file; remove it, and the game makes the file anew.");
        Judge(full, status, secret);
    }

    /// <summary>
    /// Checks the files of <paramref name="names"/> in the folder (those there) as <see cref="CheckFile"/> does; the
    /// names in <paramref name="secrets"/> are checked as secrets. Anything else in the folder is not the caller's and
    /// is left alone. A folder that cannot be listed (no read permission, an I/O error) is refused too.
    /// </summary>
    public static void CheckEntries(string folder, IEnumerable<string> names, params string[] secrets)
    {
        if (!Checked) return;
        var full = Path.GetFullPath(folder);
        try
        {
            using var listing = Directory.EnumerateFileSystemEntries(full).GetEnumerator();
            listing.MoveNext();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(full, $"The data folder {full} cannot be listed ({e.Message.TrimEnd().TrimEnd('.')}); make it readable by its owner (chmod 700).", e);
        }
        foreach (var name in names) CheckFile(Path.Join(full, name), secrets.Contains(name, StringComparer.Ordinal));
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

    // errno values the runtime puts in an IOException's HResult on Unix: EROFS and ENOSPC (the same on Linux and
    // the BSDs), EDQUOT (Linux, then the BSDs).
    private const int ReadOnlyFileSystem = 30;
    private const int NoSpace = 28;
    private const int QuotaLinux = 122;
    private const int QuotaBsd = 69;

    /// <summary>
    /// Why an operation on the file or folder at <paramref name="path"/> failed and what to do about it, in one
    /// clause without a final stop: a name too long, no permission, a read-only file system, a full disk; else
    /// the system's own words.
    /// </summary>
    public static string Describe(Exception e, string path)
    {
        var above = Path.GetDirectoryName(path) ?? path;
        return e switch
        {
            PathTooLongException => "its path, or a name in it, is too long for the file system; use a data folder with a shorter path",
            UnauthorizedAccessException when File.Exists(path) => $"permission denied; make it readable and writable by its owner (chmod 600 {path})",
            UnauthorizedAccessException => $"permission denied in {above}; make that folder writable by its owner (chmod u+w {above}) or use another data folder",
            IOException { HResult: ReadOnlyFileSystem } => "the file system is read-only; use a data folder on a writable disk",
            IOException { HResult: NoSpace or QuotaLinux or QuotaBsd } => "the disk is full; free some disk space",
            _ => Cause(e),
        };
    }

    private static string Cause(Exception e) => e.Message.ReplaceLineEndings(" ").TrimEnd().TrimEnd('.');

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0xFFF, 8).PadLeft(4, '0');

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static uint CurrentUser => UnixFileStatus.CurrentUser;

    // stat(2), links followed (what an open of the path would reach), or lstat(2). None when nothing is there.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static UnixFileStatus? Stat(string path, bool follow = true)
    {
        try
        {
            return follow ? UnixFileStatus.Of(path) : UnixFileStatus.OfEntry(path);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            throw new DataFolderException(path, $"Who owns {path} cannot be checked on this system: {e.Message}", e);
        }
        catch (PathTooLongException e)
        {
            throw new DataFolderException(path, $"{path} cannot be checked: {Describe(e, path)}.", e);
        }
        catch (IOException e)
        {
            throw new DataFolderException(path, e.Message + ".", e);
        }
    }
}
