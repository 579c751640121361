using GameEngine;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Zor.TestSupport;

/// <summary>SQLite files that cannot be read, made for real, for the tests of what is moved aside.</summary>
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
}
