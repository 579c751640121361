using GameEngine;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Zor.TestSupport;

/// <summary>SQLite files that cannot be read or are held, made for real, for the tests of what is moved aside or refused.</summary>
public static class DamagedFiles
{
    /// <summary>
    /// Writes a real database at the path whose data pages are then overwritten: the header still says SQLite,
    /// the tree behind it is garbage.
    /// </summary>
    public static void Malformed(string path)
    {
        using (var store = new KeyValueStore(path))
            for (var i = 0; i < 200; i++) store.SetString("key-" + i, new string('v', 200));
        SqliteConnection.ClearAllPools();
        var bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 3 * 4096);
        for (var i = 4096; i < bytes.Length; i += 7) bytes[i] = 0xA5;
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Opens the database at the path (made when missing) in exclusive locking mode and writes to it: until the
    /// connection is disposed, every other connection finds it locked, as when another program holds it so.
    /// </summary>
    public static SqliteConnection HoldExclusively(string path)
    {
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        using var hold = holder.CreateCommand();
        hold.CommandText = "PRAGMA locking_mode=EXCLUSIVE; CREATE TABLE IF NOT EXISTS held (x); INSERT INTO held VALUES(1);";
        hold.ExecuteNonQuery();
        return holder;
    }
}
