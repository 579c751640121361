using System.Security.Cryptography;
using System.Text;

namespace ZorCommon.GameLogin;

/// <summary>The hashing and encryption that the CAS calls use; the game may call them too. Any thread.</summary>
public static class EncryptUtils
{
    /// <summary>
    /// The MD5 digest of the text's bytes (UTF-8 unless an encoding is given) as 32 lower-case hexadecimal
    /// digits; the empty text for an absent or empty value. Errors of the hashing reach the caller.
    /// </summary>
    public static string Md5Encrypt(string? value, Encoding? paramEncoding = null)
    {
        if (string.IsNullOrEmpty(value)) return "";
        var bytes = (paramEncoding ?? Encoding.UTF8).GetBytes(value);
        using var md5 = MD5.Create();
        return Convert.ToHexStringLower(md5.ComputeHash(bytes));
    }

    /// <summary>
    /// AES encryption of the text's UTF-8 bytes under the UTF-8 bytes of <paramref name="key"/> (16, 24 or 32 bytes),
    /// with <paramref name="iv"/> as initialisation vector unless it is the empty text; Base64 of the cipher text.
    /// Any error is logged (without key or text) and raised again.
    /// </summary>
    public static string AesEncrypt(string str, string key, string iv = "", CipherMode cipherMode = CipherMode.ECB,
        PaddingMode paddingMode = PaddingMode.PKCS7)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(str);
            ArgumentNullException.ThrowIfNull(key);
            var plain = Encoding.UTF8.GetBytes(str);
            using var aes = Aes.Create();
            aes.Mode = cipherMode;
            aes.Padding = paddingMode;
            aes.Key = Encoding.UTF8.GetBytes(key);
            if (iv != "") aes.IV = Encoding.UTF8.GetBytes(iv ?? "");
            using var encryptor = aes.CreateEncryptor();
            return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
        }
        catch (Exception e)
        {
            GameLoginLog.LogError("EncryptUtils AESEncrypt Error " + e.Message);
            throw;
        }
    }
}
