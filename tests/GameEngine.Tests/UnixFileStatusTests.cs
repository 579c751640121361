/*
 * Compares the file status reader with the system's stat command on entries created for each case.
 * A case text describes the entry, the test builds it, and both results are turned into the same
 * string of mode, owner, device and inode before they are compared. Links are checked twice, once
 * as the entry itself and once followed to their target. Further tests cover paths that do not
 * exist or cannot be examined.
 */
using System.Diagnostics;
using System.Globalization;
using Zor.TestSupport;

namespace GameEngine.Tests;

/// <summary>The type, owner, mode and identity read for real files, folders, links and a fifo, against what stat(1) prints for them.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UnixFileStatusTests : EngineHarness
{
    /// <summary>
    /// The text is parsed by the theory: the first word picks the entry type, a four-digit word is
    /// the octal mode, and the ending gives the owner or the link's target.
    /// </summary>
    public static TheoryData<string> Kinds() =>
    [
        "file 0640", "file 4755 of nobody", "folder 0700", "folder 1777", "folder 2750 of nobody", "fifo 0600",
        "link to a file", "link to a folder", "link to nothing", "link to a link",
    ];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Type_owner_and_mode_are_those_stat_reports(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        var path = Path.Combine(TempFolder, "entry");
        var target = Path.Combine(TempFolder, "target");
        // "file 4755 of nobody" yields "4755"; the word "file" also has four characters but no
        // digits. Link cases yield null, and their mode is left alone.
        var mode = kind.Split(' ').FirstOrDefault(w => w.Length == 4 && w.All(char.IsAsciiDigit));
        switch (kind.Split(' ')[0])
        {
            case "file": File.WriteAllBytes(path, [1, 2, 3]); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": Tool("mkfifo", path); break;
            default:
                if (kind.EndsWith("a file", StringComparison.Ordinal)) File.WriteAllBytes(target, []);
                if (kind.EndsWith("a folder", StringComparison.Ordinal)) Directory.CreateDirectory(target);
                if (kind.EndsWith("a link", StringComparison.Ordinal))
                {
                    File.WriteAllBytes(target + "2", []);
                    // Makes a chain from entry to target to target2, so following has to go on
                    // past the first link.
                    File.CreateSymbolicLink(target, target + "2");
                }
                File.CreateSymbolicLink(path, target);
                break;
        }
        if (kind.EndsWith("of nobody", StringComparison.Ordinal))
        {
            if (!FileOwners.CanGiveAway) return; // only root can hand a file to another user
            FileOwners.GiveToNobody(path);
        }
        // After the owner: chown clears the set-user-id bit.
        if (mode != null) File.SetUnixFileMode(path, (UnixFileMode)Convert.ToInt32(mode, 8));

        Assert.Equal(Stat(path, follow: false), Describe(UnixFileStatus.OfEntry(path)));
        // For a link to nothing both sides are null: stat fails with -L, and the reader reports no
        // entry.
        Assert.Equal(Stat(path, follow: true), Describe(UnixFileStatus.Of(path)));
        // Restricted to regular files, since opening a fifo for reading can block until a writer
        // appears.
        if (kind.StartsWith("file", StringComparison.Ordinal))
        {
            using var handle = File.OpenHandle(path);
            Assert.Equal(Stat(path, follow: true), Describe(UnixFileStatus.Of(handle, path)));
        }
        // Looks at the entry itself, so there is a value even for a link that leads nowhere.
        var status = UnixFileStatus.OfEntry(path)!.Value;
        Assert.Equal(kind.StartsWith("link", StringComparison.Ordinal), status.IsLink);
        Assert.Equal(kind.StartsWith("folder", StringComparison.Ordinal), status.IsDirectory);
        Assert.Equal(kind.StartsWith("file", StringComparison.Ordinal), status.IsRegular);
        Assert.Equal(kind == "folder 1777", status.IsSticky);
        Assert.Equal(!kind.EndsWith("of nobody", StringComparison.Ordinal), status.IsOwn);
    }

    [Fact]
    public void A_path_that_is_not_there_is_none_and_one_that_cannot_be_searched_is_an_error()
    {
        if (OperatingSystem.IsWindows()) return;
        Assert.Null(UnixFileStatus.Of(Path.Combine(TempFolder, "missing")));
        File.WriteAllBytes(Path.Combine(TempFolder, "file"), []);
        Assert.Null(UnixFileStatus.OfEntry(Path.Combine(TempFolder, "file", "below"))); // ENOTDIR
        // A name of 300 characters is over the usual limit of 255, so the lookup fails with an
        // error. It must not be reported as a missing file.
        var e = Assert.Throws<PathTooLongException>(() => UnixFileStatus.Of(Path.Combine(TempFolder, new string('n', 300))));
        Assert.Contains("cannot be checked", e.Message, StringComparison.Ordinal);
    }

    // stat(1)'s raw mode (hex), owner, device and inode; with -L, what the link leads to. None when it fails (nothing there).
    private static string? Stat(string path, bool follow)
    {
        var info = new ProcessStartInfo("stat") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (follow) info.ArgumentList.Add("-L");
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("%f %u %d %i");
        info.ArgumentList.Add(path);
        using var process = Process.Start(info)!;
        // Read to the end before waiting: a child that fills the pipe would block and never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) return null;
        var parts = output.Trim().Split(' ');
        // The hex mode is parsed and printed again so that its form matches Describe. A regular
        // file with mode 0640 gives "81a0", the type bits followed by the permissions.
        return $"{Convert.ToInt32(parts[0], 16):x} {parts[1]} {parts[2]} {parts[3]}";
    }

    /// <summary>
    /// Null stays null, which matches Stat's result when nothing is there.
    /// </summary>
    private static string? Describe(UnixFileStatus? status) => status is { } s
        ? string.Create(CultureInfo.InvariantCulture, $"{s.Mode:x} {s.Uid} {s.Device} {s.Inode}")
        : null;

    private static void Tool(string name, string argument)
    {
        using var process = Process.Start(name, [argument]);
        process.WaitForExit();
        // A failed command stops the test here, rather than later as a misleading mismatch.
        Assert.Equal(0, process.ExitCode);
    }
}
