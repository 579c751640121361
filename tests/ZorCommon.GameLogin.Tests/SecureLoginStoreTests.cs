/*
 * Checks that login records are encrypted before they reach the key-value store, and that the key
 * file protecting them is created, reused, replaced or refused as its state demands. The tests
 * write through SecureLoginStore and then look underneath it, at the raw stored value, the key
 * file's bytes and its Unix mode. The constructor already reads or creates the key file, so key
 * problems show there, while a value that cannot be opened shows only as the default from
 * GetString.
 */
using GameEngine;
using Zor.TestSupport;

namespace ZorCommon.GameLogin.Tests;

public sealed class SecureLoginStoreTests : EngineHarness
{
    private const string Key = "hDzgoTbxJmpaqxMG";
    private const string Record = """{"code":"0","access_token":"AT-123","refresh_token":"RT-456"}""";

    [Fact]
    public void Values_are_sealed_at_rest_and_open_again_with_the_same_install_key()
    {
        var keyFile = Path.Combine(TempFolder, "login.key");
        // The block closes the database before it is opened again below, so the second read
        // depends on what reached the disk and on the key file alone.
        using (var kv = new KeyValueStore(Path.Combine(TempFolder, "prefs.db")))
        {
            new SecureLoginStore(kv, keyFile).SaveString(Key, Record);
            var raw = kv.GetString(Key);
            Assert.DoesNotContain("AT-123", raw);
            Assert.DoesNotContain("RT-456", raw);
            Assert.DoesNotContain("access_token", raw);
        }
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        using var reopened = new KeyValueStore(Path.Combine(TempFolder, "prefs.db"));
        var store = new SecureLoginStore(reopened, keyFile);
        Assert.Equal(Record, store.GetString(Key, "none"));
        // Saving again replaces the sealed record, and the reader gets the saved value rather than
        // the default "none".
        store.SaveString(Key, "");
        Assert.Equal("", store.GetString(Key, "none"));
    }

    public static TheoryData<string> Unopenable() => ["other install", "tampered", "other key name", "plain text", "absent"];

    /// <summary>
    /// The caller cannot tell these five cases apart: each gives the default, without an exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unopenable))]
    public void A_value_that_does_not_open_reads_as_the_default(string kind)
    {
        using var kv = new KeyValueStore(Path.Combine(TempFolder, "prefs.db"));
        var store = new SecureLoginStore(kv, Path.Combine(TempFolder, "login.key"));
        store.SaveString(Key, Record);
        var raw = kv.GetString(Key);
        var reader = store;
        var key = Key;
        switch (kind)
        {
            case "other install": reader = new SecureLoginStore(kv, Path.Combine(TempFolder, "other.key")); break;
            // Changes one character, the fourth from the end, and keeps the length. An 'A' becomes
            // 'B' and anything else becomes 'A', so the text is sure to differ.
            case "tampered": kv.SetString(Key, raw[..^4] + (raw[^4] == 'A' ? 'B' : 'A') + raw[^3..]); break;
            // The sealed text is intact and the key is right, but a value opens only under the
            // name it was saved with.
            case "other key name": kv.SetString("copy", raw); key = "copy"; break;
            case "plain text": kv.SetString(Key, Record); break;
            default: key = "never-written"; break;
        }
        Assert.Equal("fallback", reader.GetString(key, "fallback"));
    }

    [Fact]
    public void A_broken_key_file_is_replaced_by_a_new_key()
    {
        var keyFile = Path.Combine(TempFolder, "login.key");
        // Five bytes cannot be a key, which is 32 bytes long; the constructor overwrites the file
        // instead of failing.
        File.WriteAllText(keyFile, "short");
        using var kv = new KeyValueStore(Path.Combine(TempFolder, "prefs.db"));
        var store = new SecureLoginStore(kv, keyFile);
        Assert.Equal(32, File.ReadAllBytes(keyFile).Length);
        store.SaveString(Key, Record);
        // A second store instance reads the record, which shows that the new key was written to
        // the file and not just kept in memory.
        Assert.Equal(Record, new SecureLoginStore(kv, keyFile).GetString(Key, ""));
    }

    public static TheoryData<string> UnsafeKeys() => ["readable by group", "readable by others", "writable by group", "of another user"];

    /// <summary>
    /// Starts from a good key with a record sealed by it, then loosens the file's mode or changes
    /// its owner. The next constructor call must throw, where a file of the wrong length would be
    /// replaced.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnsafeKeys))]
    public void A_key_file_that_someone_else_could_read_or_write_is_never_used(string kind)
    {
        if (OperatingSystem.IsWindows()) return;
        if (kind == "of another user" && !FileOwners.CanGiveAway) return; // only root can hand a file over
        var keyFile = Path.Combine(TempFolder, "login.key");
        using var kv = new KeyValueStore(Path.Combine(TempFolder, "prefs.db"));
        new SecureLoginStore(kv, keyFile).SaveString(Key, Record);
        var sealedRecord = kv.GetString(Key);
        var key = File.ReadAllBytes(keyFile);
        switch (kind)
        {
            case "readable by group": File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead); break;
            case "readable by others": File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead); break;
            case "writable by group": File.SetUnixFileMode(keyFile, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupWrite); break;
            default: FileOwners.GiveToNobody(keyFile); break;
        }

        var e = Assert.Throws<DataFolderException>(() => new SecureLoginStore(kv, keyFile));
        Assert.Equal(keyFile, e.Path);
        Assert.DoesNotContain('\n', e.Message);
        // Neither the key nor the record it seals was touched.
        Assert.Equal(key, File.ReadAllBytes(keyFile));
        // Replacing the key here would make the existing record unreadable, so both are compared
        // with copies taken before the change.
        Assert.Equal(sealedRecord, kv.GetString(Key));
    }

    [Fact]
    public void A_new_key_file_is_owner_only_whatever_the_umask()
    {
        if (OperatingSystem.IsWindows()) return;
        var keyFile = Path.Combine(TempFolder, "keys", "login.key");
        using var kv = new KeyValueStore(Path.Combine(TempFolder, "prefs.db"));
        // The constructor creates the file and its missing "keys" folder, so it has to run inside
        // the callback, while the open umask is in force.
        FileOwners.WithOpenUmask(() => new SecureLoginStore(kv, keyFile));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        // The folder also needs the execute bit, without which its owner could not reach the file
        // inside.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(keyFile)!));
    }
}
