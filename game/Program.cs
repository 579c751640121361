using GameEngine;

namespace GlimmerForge;

/// <summary>
/// The game's entry point: reads the command line, takes the player's data folder (owner-only, one game at a
/// time), sets up the log and the device, opens the window.
/// </summary>
public static class Program
{
    /// <summary>The environment variable that names the data folder when <c>--data</c> does not.</summary>
    public const string DataFolderVariable = "GLIMMERFORGE_DATA";

    /// <summary>
    /// Runs the game. Exit code 0 on success; 2, with one line on standard error, for a bad command line, a log
    /// file that cannot be opened or written and a screenshot that cannot be written where <c>--screenshot</c>
    /// names it (all found before the game starts); 1 on a failure: logged, or one line on standard error for a
    /// data folder (or a file in it) that is not safe, cannot be used or is in use, and for a log file whose
    /// writes failed during the run.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!OptionParser.TryParse(args, out var options, out var error))
        {
            // One line, as the doc says; the flags are a --help away.
            Console.Error.WriteLine($"GlimmerForge: {error} (--help lists the flags)");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(OptionParser.Usage);
            return 0;
        }

        var screens = ScreenCatalog.Create();
        if (options.Screen != null && ScreenCatalog.IndexOf(screens, options.Screen) < 0)
        {
            Console.Error.WriteLine($"GlimmerForge: --screen is one of {string.Join(", ", screens.Select(s => s.Title.ToLowerInvariant()))}, not '{options.Screen}'");
            return 2;
        }

        if (options.Script != null && !Scenario.ScenarioRunner.Names.Contains(options.Script))
        {
            Console.Error.WriteLine($"GlimmerForge: --script is one of {string.Join(", ", Scenario.ScenarioRunner.Names)}, not '{options.Script}'");
            return 2;
        }

        // The output files are tried before anything runs: a run that cannot keep them is not worth playing.
        if (options.ScreenshotPath != null && ScreenshotProblem(options.ScreenshotPath) is { } shot)
        {
            Console.Error.WriteLine($"GlimmerForge: {shot}");
            return 2;
        }
        FileLogSink? file = null;
        if (options.LogPath != null && !TryOpenLog(options.LogPath, out file, out var logProblem))
        {
            Console.Error.WriteLine($"GlimmerForge: {logProblem}");
            return 2;
        }

        DataFolderLock folder;
        try { folder = TakeDataFolder(options); }
        catch (DataFolderException e)
        {
            file?.Dispose();
            // A folder's name may hold a line break or another control character: escaped, the message stays one line.
            Console.Error.WriteLine($"GlimmerForge: {LogEscape.Text(e.Message)}");
            return 1;
        }
        try
        {
            return Play(options, screens, file);
        }
        finally
        {
            // Nothing of this run writes to the folder once another game may take it.
            KeyValueStore.Shared = null;
            folder.Dispose();
        }
    }

    // Opens the log file and writes its first line, so that a file that takes no writes (a full disk) is found now.
    private static bool TryOpenLog(string path, out FileLogSink? file, out string problem)
    {
        file = null;
        problem = "";
        if (Directory.Exists(path))
        {
            problem = $"--log names a folder, {path}: name a file, for example {Path.Combine(path, "game.log")}";
            return false;
        }
        var probe = FifoProbe(path);
        try
        {
            if (probe == NoReader)
            {
                problem = $"--log names a fifo that nobody reads, {path}: start its reader first, or name a file";
                return false;
            }
            try { file = new FileLogSink(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = $"cannot write the log file {path}: {e.Message}";
                return false;
            }
        }
        finally
        {
            if (probe >= 0) Mono.Unix.Native.Syscall.close(probe);
        }
        file.Write(new LogEntry(EngineLogLevel.Info, $"Glimmer Forge {AppInfo.VersionName}: log opened.", Environment.CurrentManagedThreadId, EngineClock.UtcNow));
        if (file.Failure is not { } failure) return true;
        file.Dispose();
        file = null;
        problem = $"cannot write the log file {path}: {failure.Message}";
        return false;
    }

    private const int NoReader = -2;

    // An open for writing of a fifo waits until something reads it, which would hold the start for ever; an open
    // that does not wait fails at once (ENXIO) when nothing does. Answers NoReader then; for a fifo that is read,
    // a descriptor open for writing, to be closed only after the log's own open (a reader such as cat ends at the
    // close of the last writer); else -1.
    private static int FifoProbe(string path)
    {
        if (OperatingSystem.IsWindows()) return -1;
        try
        {
            if (UnixFileStatus.Of(path) is not { IsFifo: true }) return -1;
        }
        catch (IOException)
        {
            return -1; // the open reports it
        }
        var fd = Mono.Unix.Native.Syscall.open(path, Mono.Unix.Native.OpenFlags.O_WRONLY | Mono.Unix.Native.OpenFlags.O_NONBLOCK);
        if (fd >= 0) return fd;
        return Mono.Unix.Native.Stdlib.GetLastError() == Mono.Unix.Native.Errno.ENXIO ? NoReader : -1;
    }

    // Whether a PNG can be written at the path (and beside it, where the scenario's step shots go); the reason when not.
    // The file is left as it was: an existing one is opened for writing without a change, a new one made and removed.
    private static string? ScreenshotProblem(string path)
    {
        if (Directory.Exists(path)) return $"--screenshot names a folder, {path}: name a PNG file";
        try
        {
            var full = Path.GetFullPath(path);
            // A fifo or a device: the open would wait for a reader, or the PNG go nowhere.
            if (!OperatingSystem.IsWindows() && UnixFileStatus.Of(full) is { IsRegular: false })
                return $"--screenshot names {path}, which is not a regular file: name a PNG file";
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
                return null;
            }
            using (new FileStream(full, FileMode.CreateNew, FileAccess.Write)) { }
            File.Delete(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the screenshot {path}: {e.Message}";
        }
    }

    // The folder: --data, else the environment variable, else the user's own; locked first, so that a second game
    // touches nothing of the first one's, then every file in it checked before anything is opened.
    internal static DataFolderLock TakeDataFolder(GameOptions options)
    {
        var named = options.DataFolder ?? Environment.GetEnvironmentVariable(DataFolderVariable);
        var held = DataFolderLock.Acquire(string.IsNullOrEmpty(named) ? AppInfo.DefaultDataFolder() : named);
        try
        {
            // Only the files the game keeps: anything else the player has in the folder is none of its business.
            // The key file's own rule (no key that others can read) is the login store's, which opens it.
            PrivateFiles.CheckEntries(held.Folder, OwnFiles);
            // SQLite's limit on a path's length, judged for the longest database name before anything is opened.
            if (options.BackendUrl == null)
                DatabaseFiles.RequireOpenablePath(Path.Join(held.Folder, BackendLink.EmbeddedDatabaseName), "embedded backend's database");
            // The login key before the store: a key that cannot be made is then the one line the player reads.
            ZorCommon.GameLogin.SecureLoginStore.PrepareKeyFile(Path.Join(held.Folder, ZorCommon.GameLogin.SecureLoginStore.KeyFileName));
        }
        catch
        {
            held.Dispose();
            throw;
        }
        AppInfo.DataFolder = held.Folder;
        return held;
    }

    // What the game keeps in its folder, SQLite's journal files included: SQLite reads a leftover one at open.
    private static IEnumerable<string> OwnFiles =>
        new[] { KeyValueStore.SharedFileName, BackendLink.EmbeddedDatabaseName }
            .SelectMany(db => new[] { db, db + "-wal", db + "-shm", db + "-journal" })
            .Append(ZorCommon.GameLogin.SecureLoginStore.KeyFileName)
            .Append(DataFolderLock.FileName);

    private static int Play(GameOptions options, List<GameScreen> screens, FileLogSink? file)
    {
        var capture = new CaptureLogSink { Capacity = 2000 };
        EngineLog.SetSinks(file is null ? [new ConsoleLogSink(), capture] : [new ConsoleLogSink(), capture, file]);

        int exitCode;
        try
        {
            exitCode = new GameWindow(options, capture, screens).Run();
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"GlimmerForge: {LogEscape.Text(e.Message)}");
            exitCode = 1;
        }
        catch (Exception e)
        {
            EngineLog.Failure("Glimmer Forge stopped on an error", e);
            exitCode = 1;
        }
        finally
        {
            EngineLog.SetSinks(new ConsoleLogSink());
        }

        if (file != null)
        {
            file.Dispose();
            if (file.Failure is { } failure)
            {
                Console.Error.WriteLine($"GlimmerForge: the log file {options.LogPath} could not be written: {failure.Message}");
                exitCode = 1;
            }
        }
        return exitCode;
    }
}
