/*
 * Runs the key-value store against real files, permissions, mounts and a competing SQLite
 * connection. Each test puts the disk into a given state, opens the store on it, and then checks
 * both the outcome and the files left behind. The cases separate what the store repairs (loose
 * read permissions), what it refuses (unsafe ownership or write access), what it replaces (damaged
 * content) and what it tolerates (no writes possible). Cases that need root to change owners or
 * mount file systems return early when that is not possible.
 */
using Microsoft.Data.Sqlite;
using Zor.TestSupport;

namespace GameEngine.Tests;

/// <summary>
/// The key-value store's files on disk: an owner-only folder and files (the journal files included) whatever
/// the umask, refusal of files and folders that are not safe, a damaged file moved aside, a store that takes no
/// writes when it opens (a full disk, a read-only file system, both real) opened read-only, and a store that
/// another connection holds failing a write at once instead of stalling the caller.
/// </summary>
public sealed class StoreFileTests : EngineHarness
{
    /// <summary>
    /// Mode 0600, expected on the database and on both journal files.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Mode 0700: a folder also needs the execute bit before its owner can reach the files in it.
    /// </summary>
    private const UnixFileMode OwnerFolder = OwnerOnly | UnixFileMode.UserExecute;

    /// <summary>
    /// Not created here, so a test can leave the creation to the store or prepare the folder
    /// itself.
    /// </summary>
    private string Folder => Path.Combine(TempFolder, "data");
    private string Db => Path.Combine(Folder, "prefs.db");

    [Fact]
    public void A_new_store_its_folder_and_its_journal_files_are_owner_only_whatever_the_umask()
    {
        if (OperatingSystem.IsWindows()) return;
        FileOwners.WithOpenUmask(() =>
        {
            if (OperatingSystem.IsWindows()) return;
            using var store = new KeyValueStore(Db);
            store.SetString("k", "v");
            Assert.Equal(OwnerFolder, File.GetUnixFileMode(Folder));
            // Checked while the store is still open, because SQLite normally deletes the "-wal"
            // and "-shm" files when the last connection closes.
            foreach (var file in new[] { Db, Db + "-wal", Db + "-shm" })
                Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        });
    }

    [Fact]
    public void An_own_store_that_others_can_read_is_made_owner_only_and_so_are_its_journal_files()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Folder);
        // With pooling off, disposing the connection really closes the file, so no idle handle is
        // left on it when the store opens it.
        using (var plain = new SqliteConnection($"Data Source={Db};Pooling=False"))
        {
            plain.Open();
            using var cmd = plain.CreateCommand();
            cmd.CommandText = "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL); INSERT INTO kv VALUES ('k', 'kept');";
            cmd.ExecuteNonQuery();
        }
        // Mode 0644: others can read but not write. This is tightened and the data kept, whereas
        // write access for others is grounds for refusal in the theory below.
        File.SetUnixFileMode(Db, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        using var store = new KeyValueStore(Db);
        store.SetString("n", "1");
        Assert.Equal("kept", store.GetString("k"));
        foreach (var file in new[] { Db, Db + "-wal", Db + "-shm" })
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
    }

    /// <summary>
    /// Each text is matched in the switch of the theory below, and "store is a folder" falls to its
    /// default branch. The words "another user" also mark the cases that need root, so keep them
    /// when renaming.
    /// </summary>
    public static TheoryData<string> Unsafe() =>
    [
        "folder writable by group", "folder writable by others", "store writable by group", "journal writable by others",
        "folder of another user", "store of another user", "store is a folder",
    ];

    [Theory]
    [MemberData(nameof(Unsafe))]
    public void A_store_that_is_not_safe_to_use_is_refused_and_left_as_it_was(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        if (kind.Contains("another user", StringComparison.Ordinal) && !FileOwners.CanGiveAway) return; // only root can hand files over
        // Builds a valid store and closes it first, so that the single change made in the switch
        // is the only reason for the refusal.
        using (var made = new KeyValueStore(Db)) made.SetString("k", "theirs");
        // The path the exception must name. It stays the database unless the case spoils the
        // folder or the journal.
        var refused = Db;
        switch (kind)
        {
            // Gives mode 0730: the group can enter the folder and create or replace files in it,
            // even though the database itself is still 0600.
            case "folder writable by group": File.SetUnixFileMode(Folder, OwnerFolder | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute); refused = Folder; break;
            case "folder writable by others": File.SetUnixFileMode(Folder, OwnerFolder | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute); refused = Folder; break;
            case "store writable by group": File.SetUnixFileMode(Db, OwnerOnly | UnixFileMode.GroupWrite); break;
            case "journal writable by others":
                // Closing the store normally removes the journal, so an empty one is put back to
                // carry the loose mode.
                File.WriteAllBytes(Db + "-wal", []);
                File.SetUnixFileMode(Db + "-wal", OwnerOnly | UnixFileMode.OtherRead | UnixFileMode.OtherWrite);
                refused = Db + "-wal";
                break;
            case "folder of another user": FileOwners.GiveToNobody(Folder); refused = Folder; break;
            case "store of another user": FileOwners.GiveToNobody(Db); break;
            default: File.Delete(Db); Directory.CreateDirectory(Db); break;
        }
        // Null when the database path is a folder, since File.Exists is false for directories;
        // there is then no content to compare.
        var before = File.Exists(Db) ? File.ReadAllBytes(Db) : null;

        var e = Assert.Throws<DataFolderException>(() => new KeyValueStore(Db));
        Assert.Equal(refused, e.Path);
        Assert.Contains(refused, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        // Refusal must come before any repair or write, so the bytes have to match exactly.
        if (before != null) Assert.Equal(before, File.ReadAllBytes(Db));
    }

    /// <summary>
    /// The first and last kinds are plain text that lacks SQLite's file header; "malformed" is
    /// built by a helper. The last one also has journal files, which have to move together with the
    /// database.
    /// </summary>
    public static TheoryData<string> Damaged() => ["not a database", "malformed", "not a database, with journal files"];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_store_is_moved_aside_under_a_dated_name_with_its_journal_files_and_a_fresh_one_starts(string kind)
    {
        Directory.CreateDirectory(Folder);
        if (kind == "malformed") DamagedFiles.Malformed(Db);
        else File.WriteAllText(Db, "these bytes were never a database, whatever the game wrote here once");
        var journals = kind.EndsWith("journal files", StringComparison.Ordinal);
        if (journals)
        {
            File.WriteAllText(Db + "-wal", "wal bytes");
            File.WriteAllText(Db + "-shm", "shm bytes");
        }
        // Read before the store opens, because opening moves this file away and puts a fresh one
        // at the same path.
        var damaged = File.ReadAllBytes(Db);

        using var store = new KeyValueStore(Db);
        Assert.Empty(store.Keys());
        store.SetString("k", "fresh");
        Assert.Equal("fresh", store.GetString("k"));

        // The fake clock stands at 2026-12-30 12:00 UTC.
        var aside = Path.Combine(Folder, "prefs.damaged-20261230T120000Z.db");
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Both sides are true with journal files and false without them, so one line covers all
        // kinds. Comparing the text also shows that the "-wal" was moved with its bytes unchanged.
        Assert.Equal(journals, File.Exists(aside + "-wal") && File.ReadAllText(aside + "-wal") == "wal bytes");
        Assert.Equal(journals, File.Exists(aside + "-shm"));
        // The single error line names both the original path and the new one, so a user can find
        // the old data.
        var error = Assert.Single(Capture.Lines(EngineLogLevel.Error));
        Assert.Contains(Db, error, StringComparison.Ordinal);
        Assert.Contains(aside, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_damaged_store_in_the_same_second_gets_a_name_of_its_own()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Db, "first damaged store, not a database at all");
        // Opening does the move, and disposing closes the fresh store so that the next line can
        // overwrite its file with new damage.
        new KeyValueStore(Db).Dispose();
        File.WriteAllText(Db, "second damaged store, not a database either");
        new KeyValueStore(Db).Dispose();
        Assert.Equal("first damaged store, not a database at all", File.ReadAllText(Path.Combine(Folder, "prefs.damaged-20261230T120000Z.db")));
        // The fake clock has not moved, so both moves want the same dated name. The second gets
        // "-2" added rather than overwriting the first.
        Assert.Equal("second damaged store, not a database either", File.ReadAllText(Path.Combine(Folder, "prefs.damaged-20261230T120000Z-2.db")));
    }

    /// <summary>
    /// The texts steer the setup: "full disk" uses a small tmpfs, the others a read-only mount, and
    /// the ending "killed run" adds leftover journal files.
    /// </summary>
    public static TheoryData<string> Unwritable() => ["full disk", "read-only file system", "read-only file system, left by a killed run"];

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_store_that_takes_no_writes_when_it_opens_is_opened_read_only_and_refuses_every_write(string kind)
    {
        if (!ScratchMount.MayMount) return; // only root can mount
        // A local copy, because the killed-run case points it at a second folder.
        var db = Db;
        // The tmpfs is mounted before the store is made, so that the store lives on it and can
        // later run out of space. Being declared first, it is also disposed last, after the store
        // has closed.
        using var tmpfs = kind == "full disk" ? ScratchMount.Tmpfs(Folder, 256) : null;
        if (kind == "full disk" && tmpfs == null) return; // mounting is not allowed here
        if (kind.EndsWith("killed run", StringComparison.Ordinal))
        {
            // What a killed run leaves: the last write still in the "-wal" file, a "-shm" file beside it.
            db = Path.Combine(Directory.CreateDirectory(Path.Combine(TempFolder, "killed")).FullName, "prefs.db");
            using var running = new KeyValueStore(Db);
            running.SetString("k", "kept");
            // Copied while the store is still open: closing it would normally fold the "-wal" into
            // the database and remove both journal files.
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Copy(Db + suffix, db + suffix);
            // Guards the setup: with an empty "-wal", this case would no longer test reading a
            // leftover journal.
            Assert.True(new FileInfo(db + "-wal").Length > 0);
        }
        else
        {
            using var made = new KeyValueStore(db);
            made.SetString("k", "kept");
        }
        // Space and write access are taken away only now, once the store and its value exist.
        if (tmpfs != null) ScratchMount.Fill(Folder);
        using var readOnly = tmpfs == null ? ScratchMount.ReadOnly(Path.GetDirectoryName(db)!) : null;
        if (tmpfs == null && readOnly == null) return;
        var before = File.ReadAllBytes(db);

        using (var store = new KeyValueStore(db))
        {
            // In the killed-run case the last write was left in the "-wal", so this read has to
            // take the journal into account although nothing can be written.
            Assert.Equal("kept", store.GetString("k"));
            var opened = Assert.Single(Capture.Lines(EngineLogLevel.Error));
            // Only the reason between the brackets is left open, since it differs between a full
            // disk and a read-only mount.
            Assert.StartsWith($"Key-value store: {db} takes no writes (", opened, StringComparison.Ordinal);
            Assert.EndsWith("); it is open read-only for this run, and every write fails.", opened, StringComparison.Ordinal);

            Assert.IsType<SqliteException>(Record.Exception(() => store.SetString("k", "lost")));
            Assert.IsType<SqliteException>(Record.Exception(() => store.Transaction(tx => tx.SetString("k", "lost"))));
            Assert.Equal("kept", store.GetString("k"));
            // Index 0 is the line logged at opening; index 1 is the first failed write, which
            // names its key.
            Assert.Contains("writing 'k'", Capture.Lines(EngineLogLevel.Error)[1], StringComparison.Ordinal);
        }
        // A write that fails is no damage: nothing was moved aside.
        Assert.Equal(before, File.ReadAllBytes(db));
        Assert.DoesNotContain(Directory.GetFiles(Path.GetDirectoryName(db)!), f => f.Contains("damaged", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("full disk")]
    [InlineData("read-only file system")]
    public void A_store_that_is_not_there_yet_in_a_folder_that_takes_no_writes_is_refused_with_one_line(string kind)
    {
        // The folder has to exist before anything can be mounted on it.
        PrivateFiles.EnsureFolder(Folder);
        using var mount = kind == "full disk" ? ScratchMount.Tmpfs(Folder, 256) : ScratchMount.ReadOnly(Folder);
        if (mount == null) return; // only root can mount
        if (kind == "full disk") ScratchMount.Fill(Folder);

        // Unlike the theory above, there is no existing data to open read-only, so the constructor
        // throws instead of returning a store that holds nothing.
        var e = Assert.Throws<DataFolderException>(() => new KeyValueStore(Db));
        Assert.Equal(Db, e.Path);
        Assert.Contains(Db, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
        // A store that cannot be created must not be mistaken for a damaged one.
        Assert.DoesNotContain(Directory.GetFiles(Folder), f => f.Contains("damaged", StringComparison.Ordinal));
    }

    [Fact]
    public void A_store_that_another_connection_holds_fails_a_write_at_once_reports_it_and_still_reads()
    {
        using var store = new KeyValueStore(Db);
        store.SetString("k", "before");
        using var other = new SqliteConnection($"Data Source={Db};Pooling=False");
        other.Open();
        // IMMEDIATE takes SQLite's write lock at once, without needing a write, so the store's
        // next write meets a held lock.
        Exec(other, "BEGIN IMMEDIATE;");

        // The old store waited 30 s on the caller's thread before it gave up; the watchdog is well short of that.
        var write = Task.Run(() => Record.Exception(() => store.SetString("k", "during")));
        // The write runs on another thread so that a blocking store fails this assertion instead
        // of hanging the test.
        Assert.True(write.Wait(Watchdog), "the write waited for the other connection");
        var e = Assert.IsType<SqliteException>(write.Result);
        Assert.Equal(5, e.SqliteErrorCode); // SQLITE_BUSY
        // The lock shuts out other writers but not readers, so the last committed value is still
        // readable.
        Assert.Equal("before", store.GetString("k"));
        var error = Assert.Single(Capture.Lines(EngineLogLevel.Error));
        Assert.Contains("writing 'k'", error, StringComparison.Ordinal);
        Assert.Contains("another process holds the store", error, StringComparison.Ordinal);

        Exec(other, "ROLLBACK;");
        // The same store object writes again once the lock is gone, so a busy failure does not
        // leave it unusable.
        store.SetString("k", "after");
        Assert.Equal("after", store.GetString("k"));
    }

    /// <summary>
    /// Runs SQL directly on a raw connection, bypassing the store's own handling of locks and
    /// errors.
    /// </summary>
    private static void Exec(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
