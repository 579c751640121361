using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace GameEngine;

/// <summary>
/// The SQLite files of the player's data (the key-value store, the embedded backend's database): telling one
/// that is not a database or is damaged, and moving it aside with its "-wal" and "-shm" files under a dated name,
/// so that a fresh one can start in its place and nothing of the old one is lost. Any thread.
/// </summary>
public static class DatabaseFiles
{
    /// <summary>The journal files SQLite keeps beside a database in WAL mode, by their suffix.</summary>
    public static IReadOnlyList<string> Companions { get; } = ["-wal", "-shm"];

    private static ReadOnlySpan<byte> Header => "SQLite format 3\0"u8;

    /// <summary>
    /// The longest path of a database, in UTF-8 bytes, that SQLite opens: its Unix file layer takes paths of 512
    /// bytes, and keeps room for the "-journal" suffix of the database's journal file.
    /// </summary>
    public const int MaxPathBytes = 504;

    /// <summary>
    /// Raises <see cref="DataFolderException"/> (one line, naming the <paramref name="what"/>) when SQLite would not
    /// open a database at the path for its length: SQLite says no more than "unable to open database file" then.
    /// </summary>
    public static void RequireOpenablePath(string full, string what)
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(full);
        if (bytes > MaxPathBytes)
            throw new DataFolderException(full, $"The {what} {full} cannot be opened: its path is {bytes.ToString(CultureInfo.InvariantCulture)} bytes long, and SQLite opens paths of at most {MaxPathBytes.ToString(CultureInfo.InvariantCulture)}; use a data folder with a shorter path.");
    }

    /// <summary>
    /// Whether the file starts with SQLite's header; an empty file is a database still to be made and passes.
    /// Raises <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot be read.
    /// </summary>
    public static bool HasDatabaseHeader(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0) return true;
        Span<byte> start = stackalloc byte[Header.Length];
        return file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false) == start.Length && start.SequenceEqual(Header);
    }

    /// <summary>Whether SQLite's failure says that the file is not a database or is damaged (and not that it cannot be written or is held).</summary>
    public static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT;

    /// <summary>Whether SQLite's failure says that another connection holds the file (busy or locked).</summary>
    public static bool IsHeld(SqliteException e) => (e.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    /// <summary>
    /// What is wrong with the database at <paramref name="path"/>: none when the file is missing, empty or passes
    /// SQLite's quick check; else the reason ("file is not a database", the check's first findings). A file that is
    /// no database at all is not opened (SQLite would rewrite a "-shm" file beside it). Raises
    /// <see cref="SqliteException"/> for a failure that is no damage (the file held or not writable),
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the file cannot be read.
    /// </summary>
    public static string? FindDamage(string path)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) return null;
        if (!HasDatabaseHeader(full)) return "file is not a database";
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            var db = connection.Handle!;
            SqliteException.ThrowExceptionForRC(raw.sqlite3_busy_timeout(db, (int)KeyValueStore.BusyTimeout.TotalMilliseconds), db);
            return QuickCheck(db);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message.TrimEnd('.');
        }
    }

    // SQLite's quick check on the native handle (its busy handler, not the library's retries for whole seconds):
    // none when the file is sound, else its first findings.
    internal static string? QuickCheck(sqlite3 db)
    {
        var rc = raw.sqlite3_prepare_v2(db, "PRAGMA quick_check;", out var stmt);
        SqliteException.ThrowExceptionForRC(rc, db);
        var findings = new List<string>();
        using (stmt)
        {
            while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) findings.Add(raw.sqlite3_column_text(stmt, 0).utf8_to_string() ?? "");
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, db);
        }
        return findings is ["ok"] ? null : string.Join("; ", findings.Take(3));
    }

    /// <summary>
    /// Moves the file and its "-wal" and "-shm" files (those there are) to one dated name beside it,
    /// "&lt;name&gt;.damaged-&lt;UTC time&gt;&lt;extension&gt;" (the engine's clock; "-2", "-3" … when that name is taken), so
    /// that the three still belong together. Answers the new path of the file; logging it is the caller's. Raises
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when a file cannot be moved.
    /// </summary>
    public static string MoveAside(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full) ?? "";
        var name = Path.GetFileNameWithoutExtension(full);
        var extension = Path.GetExtension(full);
        var stamp = EngineClock.UtcNow.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target;
        var n = 1;
        do
        {
            target = Path.Combine(dir, $"{name}.damaged-{stamp}{(n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture))}{extension}");
            n++;
        }
        while (File.Exists(target) || Companions.Any(s => File.Exists(target + s)));
        File.Move(full, target);
        foreach (var suffix in Companions)
            if (File.Exists(full + suffix)) File.Move(full + suffix, target + suffix);
        return target;
    }
}
