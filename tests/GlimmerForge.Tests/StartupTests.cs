using System.Diagnostics;
using GameEngine;
using Zor.TestSupport;

namespace GlimmerForge.Tests;

/// <summary>
/// The built game started as a process, without a display (it never opens a window): the data folder it takes,
/// the folders and files it refuses, a folder another game holds, and a log file that cannot be written. Each run
/// gets a home folder of the test's own, so no run ever reaches the real user's data.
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

    [Fact]
    public void A_second_game_on_a_folder_in_use_says_so_and_touches_nothing_of_the_first_ones()
    {
        using var first = DataFolderLock.Acquire(Data);
        using (var store = new KeyValueStore(Path.Combine(Data, "prefs.db"))) store.SetString("glimmerforge.inventory", "first game's");
        var files = Snapshot();

        var run = Game("--data", Data, "--frames", "1");
        Assert.Equal(1, run.Code);
        var line = Assert.Single(run.ErrorLines);
        Assert.Equal($"GlimmerForge: The data folder {first.Folder} is in use by another game; close that one first, or use another folder.", line);
        Assert.Equal(files, Snapshot());
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_is_reported_and_fails_the_run_instead_of_aborting_it()
    {
        if (!File.Exists("/dev/full")) return; // Linux: a device that is always full
        var run = Game("--data", Data, "--frames", "1", "--log", "/dev/full");
        Assert.Equal(1, run.Code); // not 134, the abort of an unhandled exception
        Assert.Contains(run.ErrorLines, l => l.StartsWith("GlimmerForge: the log file /dev/full could not be written: ", StringComparison.Ordinal));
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

    private (int Code, string[] ErrorLines) Game(Dictionary<string, string?> variables, string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "GlimmerForge.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        foreach (var name in new[] { "DISPLAY", "WAYLAND_DISPLAY", "XDG_DATA_HOME", Program.DataFolderVariable }) info.Environment.Remove(name);
        info.Environment["HOME"] = Home;
        foreach (var (name, value) in variables) info.Environment[name] = value;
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
