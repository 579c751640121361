using System.Security.Cryptography;
using System.Text;
using GameEngine;

namespace ZorCommon.GameLogin;

/// <summary>
/// Storage for the game's <see cref="IGameLogin.SaveString"/> and <see cref="IGameLogin.GetString"/>: values are
/// sealed with AES-GCM under a per-install 256-bit key before they reach the key-value store, bound to their key
/// name. The key lives in its own file, created readable and writable by its owner only; a key file of another
/// user, or one that group or others can read or write, is never used (<see cref="DataFolderException"/>). Any thread.
/// A value that does not open (another install's key, a changed or plain value) reads as the default value.
/// </summary>
public sealed class SecureLoginStore
{
    private const string Prefix = "gcm1:";
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly KeyValueStore _store;
    private readonly byte[] _key;

    /// <summary>
    /// Uses the store and the key file at <paramref name="keyFilePath"/>; a missing key file, or one that holds no
    /// key, is replaced by a new random key (earlier values then read as absent). Raises
    /// <see cref="DataFolderException"/> for a key file (or its folder) that belongs to another user or that group
    /// or others can write, or a key that group or others can read, and for a key file that cannot be read, or made
    /// where it is missing or holds no key (a one-line message).
    /// </summary>
    public SecureLoginStore(KeyValueStore store, string keyFilePath)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        ArgumentException.ThrowIfNullOrEmpty(keyFilePath);
        KeyFilePath = Path.GetFullPath(keyFilePath);
        _key = LoadOrCreateKey(KeyFilePath);
    }

    /// <summary>
    /// Reads the key file at <paramref name="keyFilePath"/>, or makes it where it is missing or holds no key, as the
    /// constructor does and with its refusals; a game calls it before it opens its store, so that a key file that
    /// cannot be made stops it with that one line alone.
    /// </summary>
    public static void PrepareKeyFile(string keyFilePath) => LoadOrCreateKey(Path.GetFullPath(keyFilePath));

    /// <summary>The key file's name beside the shared store.</summary>
    public const string KeyFileName = "login.key";

    /// <summary>The store in <see cref="AppInfo.DataFolder"/> with the key file "login.key" beside it.</summary>
    public static SecureLoginStore CreateDefault() =>
        new(KeyValueStore.Shared, Path.Combine(AppInfo.DataFolder, KeyFileName));

    /// <summary>The key file.</summary>
    public string KeyFilePath { get; }

    /// <summary>Seals the value and stores it under the key (durable when it returns).</summary>
    public void SaveString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var plain = Encoding.UTF8.GetBytes(value ?? "");
        var sealedBytes = new byte[NonceSize + plain.Length + TagSize];
        var nonce = sealedBytes.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var gcm = new AesGcm(_key, TagSize))
        {
            gcm.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceSize, plain.Length), sealedBytes.AsSpan(NonceSize + plain.Length), Encoding.UTF8.GetBytes(key));
        }
        _store.SetString(key, Prefix + Convert.ToBase64String(sealedBytes));
    }

    /// <summary>The opened value under the key, or <paramref name="defaultValue"/> when there is none or it does not open.</summary>
    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        var stored = _store.GetString(key, "");
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal)) return defaultValue;
        try
        {
            var sealedBytes = Convert.FromBase64String(stored[Prefix.Length..]);
            if (sealedBytes.Length < NonceSize + TagSize) return defaultValue;
            var length = sealedBytes.Length - NonceSize - TagSize;
            var plain = new byte[length];
            using var gcm = new AesGcm(_key, TagSize);
            gcm.Decrypt(sealedBytes.AsSpan(0, NonceSize), sealedBytes.AsSpan(NonceSize, length), sealedBytes.AsSpan(NonceSize + length), plain,
                Encoding.UTF8.GetBytes(key));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return defaultValue;
        }
    }

    private static byte[] LoadOrCreateKey(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) path = Path.Join(PrivateFiles.EnsureFolder(dir), Path.GetFileName(path));
        try
        {
            return ReadOrMakeKey(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(path, $"The key file {path} cannot be read or made: {PrivateFiles.Describe(e, path)}.", e);
        }
    }

    private static byte[] ReadOrMakeKey(string path)
    {
        // A key that someone else could have written is theirs, one that they could read decrypts the record
        // for them: neither is used. A file that holds no key is only replaced.
        PrivateFiles.CheckFile(path);
        if (File.Exists(path))
        {
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeySize)
            {
                PrivateFiles.CheckFile(path, secret: true);
                return existing;
            }
            File.Delete(path);
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
        try
        {
            using var file = new FileStream(path, options);
            file.Write(key);
            file.Flush(true);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another opener created it first: use that key.
            PrivateFiles.CheckFile(path, secret: true);
            var raced = File.ReadAllBytes(path);
            if (raced.Length == KeySize) return raced;
            throw;
        }
        return key;
    }
}
