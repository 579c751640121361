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
        Assert.Contains(kind == "read-only file system" ? Path.Combine(Data, DataFolderLock.FileName) : store, line, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, string> Unwritable() => new()
    {
        { "--log", "/dev/full", "cannot write the log file /dev/full: No space left on device" }, // Linux: a device that is always full
        { "--log", "{temp}", "--log names a folder, {temp}: name a file, for example {temp}/game.log" },
        { "--log", "{temp}/file/game.log", "cannot write the log file {temp}/file/game.log: " },
        { "--screenshot", "{temp}/file/shot.png", "cannot write the screenshot {temp}/file/shot.png: " },
        { "--screenshot", "{temp}/folder.png", "--screenshot names a folder, {temp}/folder.png: name a PNG file" },
        { "--screenshot", "/proc/shot.png", "cannot write the screenshot /proc/shot.png: " },
    };

    // Found at start, before the data folder is touched, not after a whole run: one line and exit 2.
    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_output_file_that_cannot_be_written_is_refused_at_start_with_one_line(string flag, string path, string reason)
    {
        if (!File.Exists("/dev/full") || !Directory.Exists("/proc")) return;
        File.WriteAllText(Path.Combine(TempFolder, "file"), "a file, not a folder");
        Directory.CreateDirectory(Path.Combine(TempFolder, "folder.png"));
        var run = Game("--data", Data, "--frames", "1", flag, path.Replace("{temp}", TempFolder));
        Assert.Equal(2, run.Code);
        var line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("GlimmerForge: " + reason.Replace("{temp}", TempFolder), line, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void A_backend_address_with_a_password_is_refused_and_the_password_never_repeated()
    {
        var run = Game("--data", Data, "--frames", "1", "--backend", "http://alice:s3cret@127.0.0.1:1");
        Assert.Equal(2, run.Code);
        Assert.Equal("GlimmerForge: --backend takes no user name or password in the address (http://***@127.0.0.1:1): give http://host:port", run.ErrorLines[0]);
        Assert.DoesNotContain(run.ErrorLines, l => l.Contains("s3cret", StringComparison.Ordinal));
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
