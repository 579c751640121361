using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// Digests, AES-ECB text forms, XOR scramblers and number parsers of the backend client.
/// Stateless: every call builds its own digest or cipher object, so any thread may call.
/// Values are written in the invariant culture (floats in round-trip form) so that a value
/// scrambled under one culture reads back the same under any other.
/// </summary>
public static class EncryptUtils
{
    private const int XorKeyLength = 5;
    private static readonly UTF8Encoding Utf8 = new(false);

    /// <summary>
    /// The default key of <see cref="XorSafeEncryption{T}"/> and <see cref="XorSafeDecrypt{T}"/>:
    /// five ASCII letters from <see cref="ProtocolSettings.XorKey"/>.
    /// </summary>
    public static string XorKey => ProtocolSettings.Current.XorKey;

    /// <summary>MD5 of a file's whole content as 32 lower-case hex digits. I/O errors pass to the caller.</summary>
    public static string CalculateMD5FromFile(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    /// <summary>MD5 of the text's 7-bit ASCII bytes (each non-ASCII character hashed as "?") as 32 lower-case hex digits.</summary>
    public static string CalculateMD5(string input) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input)));

    /// <summary>Base64 of AES-ECB/PKCS#7 over the text's UTF-8 bytes. Raises for empty text, an empty key or a bad key size.</summary>
    public static string AesEncrypt(string encryptString, string encryptKey) =>
        Convert.ToBase64String(AesEncrypt(Utf8.GetBytes(encryptString), encryptKey));

    /// <summary>Decrypts Base64 AES-ECB/PKCS#7 text to UTF-8 text. Raises for empty text, bad Base64, a bad key or bad padding.</summary>
    public static string AesDecrypt(string encryptString, string encryptKey) =>
        Utf8.GetString(AesDecrypt(Convert.FromBase64String(encryptString), encryptKey));

    /// <summary>
    /// <see cref="AesDecrypt(string, string)"/> of Base64 text held in a larger text, without copying it out and with
    /// the cipher's work in pooled buffers; raises what that call raises. Tells whether the text is strict JSON, and the
    /// members of a strict JSON object.
    /// </summary>
    internal static string AesDecrypt(ReadOnlySpan<char> encrypted, string encryptKey, out bool strictJson, out ReplyEnvelope? members)
    {
        strictJson = false;
        members = null;
        var cipher = ArrayPool<byte>.Shared.Rent(encrypted.Length / 4 * 3 + 3);
        var plain = Array.Empty<byte>();
        try
        {
            // Malformed or empty input takes the plain road for its own error.
            if (!Convert.TryFromBase64Chars(encrypted, cipher, out var length) || length == 0)
                return AesDecrypt(encrypted.ToString(), encryptKey);
            using var aes = CreateCipher(encryptKey);
            plain = ArrayPool<byte>.Shared.Rent(length);
            var written = aes.DecryptEcb(cipher.AsSpan(0, length), plain, PaddingMode.PKCS7);
            // Read while the bytes are at hand: strict JSON needs no second check by the lenient reader, and an
            // object's large members can be left out of a reading that does not bind them.
            var bytes = plain.AsSpan(0, written);
            if (ReplyEnvelope.TryReadInPlace(bytes, out var read)) (strictJson, members) = (true, read);
            else strictJson = ReplyEnvelope.IsStrictJson(bytes);
            return Utf8.GetString(plain, 0, written);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipher);
            if (plain.Length > 0) ArrayPool<byte>.Shared.Return(plain, clearArray: true);
        }
    }

    /// <summary>AES-ECB/PKCS#7 of the bytes under the key text's UTF-8 bytes (16, 24 or 32 of them).</summary>
    public static byte[] AesEncrypt(byte[] encryptByte, string encryptKey)
    {
        ArgumentNullException.ThrowIfNull(encryptByte);
        if (encryptByte.Length == 0) throw new ArgumentException("明文不得为空");
        using var aes = CreateCipher(encryptKey);
        return aes.EncryptEcb(encryptByte, PaddingMode.PKCS7);
    }

    private static byte[] AesDecrypt(byte[] source, string encryptKey)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.Length == 0) throw new ArgumentException("密文不得为空");
        using var aes = CreateCipher(encryptKey);
        return aes.DecryptEcb(source, PaddingMode.PKCS7);
    }

    private static Aes CreateCipher(string encryptKey)
    {
        if (string.IsNullOrEmpty(encryptKey)) throw new ArgumentException("密钥不得为空");
        var aes = Aes.Create();
        try
        {
            aes.Key = Utf8.GetBytes(encryptKey);
        }
        catch
        {
            aes.Dispose();
            throw;
        }
        return aes;
    }

    /// <summary>Text form → UTF-8 → Base64 → XOR over text units with the key.</summary>
    public static string XorEncrypt<T>(T input, string key) =>
        Xor(Convert.ToBase64String(Utf8.GetBytes(TextOf(input))), key);

    /// <summary>XOR over text units with the key → Base64-decode → UTF-8 → <typeparamref name="T"/>.</summary>
    public static T XorDecrypt<T>(string input, string key) =>
        ConvertTo<T>(Utf8.GetString(Convert.FromBase64String(Xor(input, key))));

    /// <summary>
    /// Base64 of the text form's UTF-8 bytes, each XORed with the low byte of the key's character at
    /// (index mod key length). The stored form of the order book; <paramref name="key"/> none means <see cref="XorKey"/>.
    /// </summary>
    public static string XorSafeEncryption<T>(T input, string? key = null) =>
        Convert.ToBase64String(XorSafe(Utf8.GetBytes(TextOf(input)), key ?? XorKey));

    /// <summary>Reverses <see cref="XorSafeEncryption{T}"/>; <paramref name="key"/> none means <see cref="XorKey"/>. Raises for bad Base64.</summary>
    public static T XorSafeDecrypt<T>(string input, string? key = null) =>
        ConvertTo<T>(Utf8.GetString(XorSafe(Convert.FromBase64String(input), key ?? XorKey)));

    /// <summary>Parses a 32-bit float in the invariant culture; failures raise.</summary>
    public static float ToFloat(string str) =>
        float.Parse(str, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>Parses a 64-bit float in the invariant culture; failures raise.</summary>
    public static double ToDouble(string str) =>
        double.Parse(str, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture);

    /// <summary>
    /// Parses a decimal 32-bit integer in the invariant culture. On failure writes an error line
    /// (through the network log, or the engine log before the client exists) and returns the fallback; never raises.
    /// </summary>
    public static int ToInt(string str, int defaultValue = 0)
    {
        try
        {
            return int.Parse(str, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
        catch (Exception e)
        {
            var line = "string to int error,str is " + LogText.Body(str) + ", msg is " + e.Message;
            if (NetworkUtil.GetHttpConfig() != null) NetworkUtil.LogError(line);
            else EngineLog.Error(NetworkUtil.LOGTag + LogText.Line(line));
            return defaultValue;
        }
    }

    /// <summary>XOR over text units with the cycled key; its own inverse.</summary>
    public static string XorEncryption(string input, string key) => Xor(input, key);

    /// <summary>XOR over text units with the cycled key; its own inverse.</summary>
    public static string XorDecrypt(string input, string key) => Xor(input, key);

    private static string Xor(string input, string key)
    {
        if (input.Length == 0) return input;
        if (key.Length == 0) throw new IndexOutOfRangeException("The XOR key is empty.");
        return string.Create(input.Length, (input, key), static (span, s) =>
        {
            for (var i = 0; i < span.Length; i++) span[i] = (char)(s.input[i] ^ s.key[i % s.key.Length]);
        });
    }

    private static byte[] XorSafe(IReadOnlyList<byte> input, string key)
    {
        var result = new byte[input.Count];
        if (result.Length > 0 && key.Length == 0) throw new IndexOutOfRangeException("The XOR key is empty.");
        for (var i = 0; i < result.Length; i++) result[i] = (byte)(input[i] ^ (byte)key[i % key.Length]);
        return result;
    }

    private static string TextOf<T>(T value) => value switch
    {
        null => throw new ArgumentNullException(nameof(value), "A null value cannot be scrambled."),
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static T ConvertTo<T>(string text)
    {
        var t = typeof(T);
        object result;
        if (t == typeof(string)) result = text;
        else if (t == typeof(int)) result = ToInt(text);
        else if (t == typeof(long)) result = long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        else if (t == typeof(ulong)) result = ulong.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        else if (t == typeof(float)) result = ToFloat(text);
        else if (t == typeof(double)) result = ToDouble(text);
        else if (t == typeof(bool)) result = bool.Parse(text);
        else result = Convert.ChangeType(text, t, CultureInfo.InvariantCulture);
        return (T)result;
    }
}
