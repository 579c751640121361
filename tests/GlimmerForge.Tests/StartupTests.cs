using System.Diagnostics;
using GameEngine;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

/// <summary>
/// The built game started as a process, without a display (it never opens a window): the data folder it takes,
/// the folders and files it refuses, a folder another game holds, a folder that takes no writes (a full disk, a
/// read-only file system, both real), and a log file that cannot be written. Each run gets a home folder of the
/// test's own, so no run ever reaches the real user's data.
/// </summary>
public sealed class StartupTests : EngineHarness
{
    private static readonly TimeSpan ProcessWatchdog = TimeSpan.FromSeconds(90);

    private string Home => Path.Combine(TempFolder, "home");
    private string Data => Path.Combine(TempFolder, "data");

    public static TheoryData<string> Unsafe() =>
    [
        "folder writable by group", "folder writable by others", "store writable by others", "key file readable by others",
        "folder of another user", "key file of another user",
    ];

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void A_data_folder_that_is_not_safe_is_refused_with_one_line_and_a_failing_exit(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        if (kind.Contains("another user", StringComparison.Ordinal) && !FileOwners.CanGiveAway) return; // only root can hand files over
        PrivateFiles.EnsureFolder(Data);
        var key = Path.Combine(Data, "login.key");
        File.WriteAllBytes(key, new byte[32]);
        File.SetUnixFileMode(key, PrivateFiles.FileMode);
        var store = Path.Combine(Data, "prefs.db");
        var refused = kind switch
        {
            "folder writable by group" => Mode(Data, "770"),
            "folder writable by others" => Mode(Data, "703"),
            "store writable by others" => Mode(Touch(store), "602"),
            "key file readable by others" => Mode(key, "604"),
            "folder of another user" => Nobody(Data),
            _ => Nobody(key),
        };
        var keyBefore = File.ReadAllBytes(key);

        var run = Game("--data", Data, "--frames", "1");
        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("GlimmerForge: ", line, StringComparison.Ordinal);
        Assert.Contains(refused, line, StringComparison.Ordinal);
        Assert.Equal(keyBefore, File.ReadAllBytes(key));
        Assert.False(File.Exists(Path.Combine(Data, "backend.db")));
    }

    public static TheoryData<string, string> UnsafeAbove() => new()
    {
        { "parent of another user, 1777", "belongs to another user (uid 65534)" },
        { "parent of another user, missing data folder", "belongs to another user (uid 65534)" },
        { "grandparent of another user, 0755", "belongs to another user (uid 65534)" },
        { "parent writable by others, 0777", "group or others can write (mode 0777)" },
        { "parent writable by group, 0770", "group or others can write (mode 0770)" },
        { "parent writable by others, a line break and odd characters in its name, 0777", "group or others can write (mode 0777)" },
        { "link to a folder inside a parent of another user", "belongs to another user (uid 65534)" },
    };

    // Whoever may rename a folder above the data folder can put one of theirs in its place after the game started.
    [Theory]
    [MemberData(nameof(UnsafeAbove))]
    public void A_data_folder_inside_a_folder_that_another_user_could_change_is_refused_with_one_line(string kind, string reason)
    {
        if (OperatingSystem.IsWindows()) return;
        if (kind.Contains("another user", StringComparison.Ordinal) && !FileOwners.CanGiveAway) return; // only root can hand files over
        var parent = Path.Combine(TempFolder, kind.Contains("odd characters", StringComparison.Ordinal) ? OddName : "parent");
        var risky = kind.StartsWith("grandparent", StringComparison.Ordinal) ? TempFolder + "/grand" : parent;
        var data = kind.StartsWith("grandparent", StringComparison.Ordinal) ? Path.Combine(risky, "parent", "data") : Path.Combine(parent, "data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, PrivateFiles.FolderMode);
        if (kind.Contains("another user", StringComparison.Ordinal)) FileOwners.GiveToNobody(risky);
        var mode = kind[^4..].All(char.IsAsciiDigit) ? kind[^4..] : "1777";
        File.SetUnixFileMode(risky, (UnixFileMode)Convert.ToInt32(mode, 8));
        if (kind.EndsWith("missing data folder", StringComparison.Ordinal)) Directory.Delete(data);
        var named = data;
        if (kind.StartsWith("link", StringComparison.Ordinal))
        {
            named = Path.Combine(TempFolder, "link");
            File.CreateSymbolicLink(named, data);
        }

        var run = Game("--data", named, "--frames", "1");
        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.ErrorLines); // a line break in a name is shown escaped
        Assert.StartsWith($"GlimmerForge: The data folder {Escaped(data)} is inside {Escaped(risky)}, which ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains(reason.StartsWith("belongs", StringComparison.Ordinal) ? "use a data folder inside folders of your own or root's" : $"chmod go-w {Escaped(risky)}", line, StringComparison.Ordinal);
        Assert.Equal(!kind.EndsWith("missing data folder", StringComparison.Ordinal), Directory.Exists(data));
        if (Directory.Exists(data)) Assert.Empty(Directory.EnumerateFileSystemEntries(data));
    }

    public static TheoryData<string> SafeAbove() =>
        ["parent of root, 1777", "a link to the folder", "a link on the way", "other files in the folder, 0664 and 0777", "a line break and odd characters in a name"];

    [Theory]
    [MemberData(nameof(SafeAbove))]
    public void A_data_folder_that_only_the_player_and_root_can_change_is_used_under_its_real_path(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var parent = Path.Combine(TempFolder, kind.Contains("odd characters", StringComparison.Ordinal) ? OddName : "parent");
        var data = Path.Combine(parent, "data");
        Directory.CreateDirectory(data);
        File.SetUnixFileMode(data, PrivateFiles.FolderMode);
        if (kind.StartsWith("parent", StringComparison.Ordinal)) File.SetUnixFileMode(parent, (UnixFileMode)Convert.ToInt32("1777", 8));
        var named = kind switch
        {
            "a link to the folder" => Link(Path.Combine(TempFolder, "link"), data),
            "a link on the way" => Path.Combine(Link(Path.Combine(TempFolder, "link"), "parent"), "data"),
            _ => data,
        };
        if (kind.StartsWith("other files", StringComparison.Ordinal))
        {
            Mode(Touch(Path.Combine(data, "notes.txt")), "664");
            Mode(Touch(Path.Combine(data, "prefs.damaged-20261230T120000Z.db")), "666");
            Directory.CreateDirectory(Path.Combine(data, "shared"));
            Mode(Path.Combine(data, "shared"), "777");
        }

        var run = Game("--data", named, "--frames", "1");
        Assert.DoesNotContain(run.ErrorLines, l => l.StartsWith("GlimmerForge: ", StringComparison.Ordinal));
        foreach (var name in new[] { "prefs.db", "login.key", DataFolderLock.FileName })
            Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(data, name)));
        if (kind.StartsWith("other files", StringComparison.Ordinal))
            Assert.Equal((UnixFileMode)Convert.ToInt32("664", 8), File.GetUnixFileMode(Path.Combine(data, "notes.txt")));
    }

    // What SQLite's connection string, its file URIs and a one-line message could each trip over.
    private const string OddName = "pa\nr;e=n't \"q\"?#%41 \u00fc\U0001D11E";

    private static string Escaped(string path) => path.Replace("\n", "\\n", StringComparison.Ordinal);

    private static string Link(string path, string target)
    {
        File.CreateSymbolicLink(path, target);
        return path;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_game_on_a_folder_in_use_says_so_and_touches_nothing_of_the_first_ones(bool runtimeLockingOff)
    {
        using var first = DataFolderLock.Acquire(Data);
        using (var store = new KeyValueStore(Path.Combine(Data, "prefs.db"))) store.SetString("glimmerforge.inventory", "first game's");
        var files = Snapshot();

        // The runtime's own lock for an unshared open is switched off from outside by this variable; the folder's is not.
        var variables = new Dictionary<string, string?>();
        if (runtimeLockingOff) variables["DOTNET_SYSTEM_IO_DISABLEFILELOCKING"] = "1";
        var run = Game(variables, ["--data", Data, "--frames", "1"]);
        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.ErrorLines);
        Assert.Equal($"GlimmerForge: The data folder {first.Folder} is in use by another game; close that one first, or use another folder.", line);
        Assert.Equal(files, Snapshot());
    }

    public static TheoryData<string> Unusable() => ["folder not listable", "key file not readable", "store not readable", "lock file not readable"];

    // What root's rights would pass: the game runs as "nobody" on a folder of nobody's when the tests run as root.
    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_data_folder_or_file_that_its_owner_cannot_use_is_refused_with_one_line_and_a_failing_exit(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var asNobody = Environment.IsPrivilegedProcess;
        if (asNobody && !FileOwners.CanRunAsNobody(GameDll)) return; // no way to run the game as another user here
        if (asNobody)
        {
            File.SetUnixFileMode(TempFolder, PrivateFiles.FolderMode | UnixFileMode.OtherExecute);
            foreach (var folder in new[] { Home, Data })
            {
                PrivateFiles.EnsureFolder(folder);
                FileOwners.GiveToNobody(folder);
            }
        }
        Game(new(), ["--data", Data, "--frames", "1"], asNobody); // a first run makes every file, its owner's own
        var (path, mode) = kind switch
        {
            "folder not listable" => (Data, "300"),
            "key file not readable" => (Path.Combine(Data, "login.key"), "200"),
            "store not readable" => (Path.Combine(Data, "prefs.db"), "200"),
            _ => (Path.Combine(Data, DataFolderLock.FileName), "200"),
        };
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(mode, 8));

        var run = Game(new(), ["--data", Data, "--frames", "1"], asNobody);
        Assert.Equal(1, run.Code); // not 134, the abort of an unhandled exception
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("GlimmerForge: ", line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string> Unopenable() => new()
    {
        { "store held in exclusive locking mode", "is held by another program (SQLite Error 5: 'database is locked'); close the program that has it open" },
        { "backend database path of 505 bytes", "its path is 505 bytes long, and SQLite opens paths of at most 504; use a data folder with a shorter path." },
        { "store path of 505 bytes, --backend", "its path is 505 bytes long, and SQLite opens paths of at most 504; use a data folder with a shorter path." },
        { "store path of 600 bytes in two-byte letters, --backend", "its path is 600 bytes long, and SQLite opens paths of at most 504" },
        { "path of 4100 characters", "its path, or a name in it, is too long for the file system; use a data folder with a shorter path." },
        { "name of 256 characters", "its path, or a name in it, is too long for the file system; use a data folder with a shorter path." },
        { "store that is a folder", "prefs.db is not a regular file; remove it, and the game makes the file anew." },
        { "lock file that is a fifo", "game.lock is not a regular file; remove it, and the game makes the file anew." },
        { "key file that is a link to nothing", "login.key is a symbolic link to nothing; remove it, and the game makes the file anew." },
        { "lock file missing in a read-only folder", "permission denied in {data}; make that folder writable by its owner (chmod u+w {data}) or use another data folder." },
        { "key file missing in a read-only folder", "permission denied in {data}; make that folder writable by its owner (chmod u+w {data}) or use another data folder." },
    };

    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_data_folder_whose_files_cannot_be_opened_says_why_and_what_to_do_in_one_line(string kind, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var data = Data;
        var args = new List<string>();
        if (kind.EndsWith("--backend", StringComparison.Ordinal)) args.AddRange(["--backend", "http://127.0.0.1:1"]);
        Microsoft.Data.Sqlite.SqliteConnection? holder = null;
        var asNobody = false;
        switch (kind)
        {
            case "store held in exclusive locking mode":
                holder = DamagedFiles.HoldExclusively(Path.Combine(PrivateFiles.EnsureFolder(data), "prefs.db"));
                break;
            case "backend database path of 505 bytes": data = Long(505, "backend.db", 'p'); break;
            case "store path of 505 bytes, --backend": data = Long(505, "prefs.db", 'p'); break;
            case "store path of 600 bytes in two-byte letters, --backend": data = Long(600, "prefs.db", 'é'); break;
            case "path of 4100 characters": data = Long(4100, "prefs.db", 'p'); break;
            case "name of 256 characters": data = Path.Combine(TempFolder, new string('n', 256)); break;
            case "store that is a folder": Directory.CreateDirectory(Path.Combine(PrivateFiles.EnsureFolder(data), "prefs.db")); break;
            case "lock file that is a fifo":
                using (var fifo = Process.Start("mkfifo", [Path.Combine(PrivateFiles.EnsureFolder(data), DataFolderLock.FileName)])) fifo.WaitForExit();
                break;
            case "key file that is a link to nothing": File.CreateSymbolicLink(Path.Combine(PrivateFiles.EnsureFolder(data), "login.key"), Path.Combine(TempFolder, "gone")); break;
            default:
                asNobody = Environment.IsPrivilegedProcess;
                if (asNobody && !FileOwners.CanRunAsNobody(GameDll)) return; // root's rights would pass: no way to run the game as another user here
                if (asNobody) File.SetUnixFileMode(TempFolder, PrivateFiles.FolderMode | UnixFileMode.OtherExecute);
                foreach (var folder in new[] { Home, Data })
                {
                    PrivateFiles.EnsureFolder(folder);
                    if (asNobody) FileOwners.GiveToNobody(folder);
                }
                Game(new(), ["--data", Data, "--frames", "1"], asNobody);
                File.Delete(Path.Combine(Data, kind.StartsWith("lock", StringComparison.Ordinal) ? DataFolderLock.FileName : "login.key"));
                File.SetUnixFileMode(Data, (UnixFileMode)Convert.ToInt32("500", 8));
                break;
        }
        try
        {
            var run = Game(new(), [.. args, "--data", data, "--frames", "1"], asNobody);
            Assert.Equal(1, run.Code);
            var line = Assert.Single(run.ErrorLines);
            Assert.StartsWith("GlimmerForge: ", line, StringComparison.Ordinal);
            Assert.Contains(expected.Replace("{data}", data, StringComparison.Ordinal), line, StringComparison.Ordinal);
            Assert.DoesNotContain("free some disk space", line, StringComparison.Ordinal);
        }
        finally
        {
            holder?.Dispose();
        }
    }

    // A data folder below the test's folder whose file of that name has a path of the given length in UTF-8 bytes:
    // names of 100 letters, then one of plain letters that makes the length exact.
    private string Long(int bytes, string fileName, char letter)
    {
        var folder = TempFolder;
        int Left() => bytes - System.Text.Encoding.UTF8.GetByteCount(Path.Join(folder, fileName));
        while (Left() > 2 * 100 + 2) folder = Path.Join(folder, new string(letter, 100));
        folder = Path.Join(folder, new string('p', Left() - 1));
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(Path.Join(folder, fileName)));
        return folder;
    }

    public static TheoryData<string> TakesNoWrites() => ["full disk", "read-only file system", "read-only file system, store without a device id"];

    [Theory]
    [MemberData(nameof(TakesNoWrites))]
    public void A_game_on_a_folder_that_takes_no_writes_starts_on_its_store_read_only(string kind)
    {
        var store = Path.Combine(Data, "prefs.db");
        using var tmpfs = kind == "full disk" ? ScratchMount.Tmpfs(Data, 1024) : null;
        if (!ScratchMount.MayMount || (kind == "full disk" && tmpfs == null)) return; // only root can mount
        Game("--data", Data, "--frames", "1"); // a run that ends cleanly
        if (kind.EndsWith("without a device id", StringComparison.Ordinal))
            using (var kv = new KeyValueStore(store)) kv.DeleteKey("glimmerforge.device.id");
        if (kind == "full disk") ScratchMount.Fill(Data);
        using var readOnly = kind == "full disk" ? null : ScratchMount.ReadOnly(Data);
        if (kind != "full disk" && readOnly == null) return;

        var run = Game("--data", Data, "--frames", "1");
        Assert.DoesNotContain(run.ErrorLines, l => l.StartsWith("GlimmerForge: ", StringComparison.Ordinal));
        Assert.Contains($"[Error] Key-value store: {store} takes no writes (", run.ErrorLines[0], StringComparison.Ordinal);
        // Every other line is a refused write, logged as such: no stack.
        Assert.All(run.ErrorLines.Skip(1), l => Assert.Contains($"[Error] Key-value store: writing 'glimmerforge.device.id' in {store} failed: ", l, StringComparison.Ordinal));
        Assert.Equal(kind.EndsWith("without a device id", StringComparison.Ordinal) ? 2 : 1, run.ErrorLines.Length);
    }

    public static TheoryData<string> NoStoreAndNoWrites() => ["full disk", "read-only file system", "read-only file system, store removed"];

    [Theory]
    [MemberData(nameof(NoStoreAndNoWrites))]
    public void A_game_that_cannot_make_its_store_in_a_folder_that_takes_no_writes_says_so_in_one_line(string kind)
    {
        var store = Path.Combine(Data, "prefs.db");
        PrivateFiles.EnsureFolder(Data);
        using var tmpfs = kind == "full disk" ? ScratchMount.Tmpfs(Data, 256) : null;
        if (!ScratchMount.MayMount || (kind == "full disk" && tmpfs == null)) return; // only root can mount
        if (kind == "full disk") ScratchMount.Fill(Data);
        if (kind.EndsWith("store removed", StringComparison.Ordinal))
        {
            Game("--data", Data, "--frames", "1");
            File.Delete(store);
        }
        using var readOnly = kind == "full disk" ? null : ScratchMount.ReadOnly(Data);
        if (kind != "full disk" && readOnly == null) return;

        var run = Game("--data", Data, "--frames", "1");
        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("GlimmerForge: ", line, StringComparison.Ordinal);
        // The first file the game makes names the cause: the lock, then the login key, then the store.
        var named = kind switch
        {
            "read-only file system" => Path.Combine(Data, DataFolderLock.FileName),
            "full disk" => Path.Combine(Data, "login.key"),
            _ => store,
        };
        Assert.Contains(named, line, StringComparison.Ordinal);
        // The cause and the fix, not every fix there is.
        Assert.EndsWith(kind == "full disk" ? "the disk is full; free some disk space." : "the file system is read-only; use a data folder on a writable disk.",
            line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> Unwritable() => new()
    {
        { "--log", "/dev/full", "cannot write the log file /dev/full: No space left on device" }, // Linux: a device that is always full
        { "--log", "{temp}", "--log names a folder, {temp}: name a file, for example {temp}/game.log" },
        { "--log", "{temp}/file/game.log", "cannot write the log file {temp}/file/game.log: " },
        { "--screenshot", "{temp}/file/shot.png", "cannot write the screenshot {temp}/file/shot.png: " },
        { "--screenshot", "{temp}/folder.png", "--screenshot names a folder, {temp}/folder.png: name a PNG file" },
        { "--screenshot", "/proc/shot.png", "cannot write the screenshot /proc/shot.png: " },
        // A fifo that nobody reads would hold the start for ever; a PNG is never written into one.
        { "--log", "{temp}/fifo", "--log names a fifo that nobody reads, {temp}/fifo: start its reader first, or name a file" },
        { "--screenshot", "{temp}/fifo.png", "--screenshot names {temp}/fifo.png, which is not a regular file: name a PNG file" },
    };

    // Found at start, before the data folder is touched, not after a whole run: one line and exit 2.
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_file_that_cannot_be_written_is_refused_at_start_with_one_line(string flag, string path, string reason)
    {
        if (!File.Exists("/dev/full") || !Directory.Exists("/proc")) return;
        File.WriteAllText(Path.Combine(TempFolder, "file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(TempFolder, "folder.png"));
        foreach (var fifo in new[] { "fifo", "fifo.png" })
            using (var made = Process.Start("mkfifo", [Path.Combine(TempFolder, fifo)])) made.WaitForExit();
        var run = Game("--data", Data, "--frames", "1", flag, path.Replace("{temp}", TempFolder));
        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("GlimmerForge: " + reason.Replace("{temp}", TempFolder), line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Data));
    }

    // The check that a fifo has a reader must not end that reader (a reader such as cat stops at its last writer's close).
    [Fact]
    public void A_log_fifo_that_is_read_gets_the_whole_log()
    {
        var fifo = Path.Combine(TempFolder, "log.fifo");
        using (var made = Process.Start("mkfifo", [fifo])) made.WaitForExit();
        var read = Task.Run(() =>
        {
            var lines = new List<string>();
            // Each open for reading waits for a writer and ends at the last writer's close, as cat does.
            using var reader = new StreamReader(new FileStream(fifo, FileMode.Open, FileAccess.Read));
            while (reader.ReadLine() is { } line) lines.Add(line);
            return lines;
        });
        // No display here: the run ends with 1 once the window cannot open, after the log was opened.
        Assert.Equal(1, Game("--data", Data, "--frames", "1", "--log", fifo).Code);
        Assert.True(read.Wait(ProcessWatchdog));
        Assert.Contains(read.Result, l => l.Contains("The game window cannot be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void A_backend_address_with_a_password_is_refused_and_the_password_never_repeated()
    {
        var run = Game("--data", Data, "--frames", "1", "--backend", "http://alice:s3cret@127.0.0.1:1");
        Assert.Equal(2, run.Code);
        Assert.Equal("GlimmerForge: --backend takes no user name or password in the address (http://***@127.0.0.1:1): give http://host:port (--help lists the flags)",
            Assert.Single(run.ErrorLines));
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void Output_files_that_can_be_written_are_left_as_they_were_by_the_check()
    {
        var shot = Path.Combine(TempFolder, "new", "shot.png");
        var kept = Path.Combine(TempFolder, "kept.png");
        File.WriteAllText(kept, "an older screenshot");
        // No display here: the run ends with 1 when the window cannot open, after the checks passed.
        Assert.Equal(1, Game("--data", Data, "--frames", "1", "--screenshot", shot).Code);
        Assert.Equal(1, Game("--data", Data, "--frames", "1", "--screenshot", kept).Code);
        Assert.False(File.Exists(shot));
        Assert.Equal("an older screenshot", File.ReadAllText(kept));
    }

    public static TheoryData<string> Named() => ["no XDG_DATA_HOME", "XDG_DATA_HOME", "relative XDG_DATA_HOME", "GLIMMERFORGE_DATA", "--data and GLIMMERFORGE_DATA"];

    [Theory]
    [MemberData(nameof(Named))]
    public void The_data_folder_is_the_users_own_unless_one_is_named_and_is_made_owner_only(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // the XDG folders are Linux's
        var xdg = Path.Combine(TempFolder, "xdg");
        var env = Path.Combine(TempFolder, "env");
        var (expected, args, variables) = kind switch
        {
            "no XDG_DATA_HOME" => (Path.Combine(Home, ".local", "share", "GlimmerForge"), Array.Empty<string>(), new Dictionary<string, string?>()),
            "XDG_DATA_HOME" => (Path.Combine(xdg, "GlimmerForge"), [], new() { ["XDG_DATA_HOME"] = xdg }),
            "relative XDG_DATA_HOME" => (Path.Combine(Home, ".local", "share", "GlimmerForge"), [], new() { ["XDG_DATA_HOME"] = "relative/xdg" }),
            "GLIMMERFORGE_DATA" => (env, [], new() { ["XDG_DATA_HOME"] = xdg, ["GLIMMERFORGE_DATA"] = env }),
            _ => (Data, ["--data", Data], new() { ["GLIMMERFORGE_DATA"] = env }),
        };

        Game(variables, [.. args, "--frames", "1"]);
        Assert.Equal(PrivateFiles.FolderMode, File.GetUnixFileMode(expected));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(expected, DataFolderLock.FileName)));
        Assert.Equal(PrivateFiles.FileMode, File.GetUnixFileMode(Path.Combine(expected, "prefs.db")));
        foreach (var other in new[] { Path.Combine(Home, ".local", "share", "GlimmerForge"), Path.Combine(xdg, "GlimmerForge"), env, Data }.Where(f => f != expected))
            Assert.False(Directory.Exists(other), other);
    }

    private (int Code, string[] ErrorLines) Game(params string[] args) => Game(new Dictionary<string, string?>(), args);

    private static string GameDll => Path.Combine(AppContext.BaseDirectory, "GlimmerForge.dll");

    private (int Code, string[] ErrorLines) Game(Dictionary<string, string?> variables, string[] args, bool asNobody = false)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameDll);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "XDG_DATA_HOME", Program.DataFolderVariable }) info.Environment.Remove(name);
        info.Environment["HOME"] = Home;
        foreach (var (name, value) in variables) info.Environment[name] = value;
        if (asNobody) FileOwners.RunAsNobody(info);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessWatchdog))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end");
        }
        Assert.True(Task.WaitAll([output, errors], ProcessWatchdog));
        // Without a display the game's own error line says so; what is asked about here is everything else.
        var lines = errors.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.Contains("The game window cannot be opened", StringComparison.Ordinal)).ToArray();
        return (process.ExitCode, lines);
    }

    // Every file of the folder but the lock, which the holder has open without sharing.
    private Dictionary<string, string> Snapshot() => Directory.EnumerateFiles(Data)
        .Where(f => Path.GetFileName(f) != DataFolderLock.FileName)
        .ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    private static string Touch(string path)
    {
        File.WriteAllBytes(path, []);
        return path;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string Mode(string path, string octal)
    {
        File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(octal, 8) | UnixFileMode.UserRead | UnixFileMode.UserWrite |
            (Directory.Exists(path) ? UnixFileMode.UserExecute : 0));
        return path;
    }

    private static string Nobody(string path)
    {
        FileOwners.GiveToNobody(path);
        return path;
    }
}
