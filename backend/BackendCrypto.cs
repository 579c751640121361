using System.Security.Cryptography;
using System.Text;

namespace SampleBackend;

/// <summary>The server side of the client's cryptography, shared by every endpoint group.</summary>
internal static class BackendCrypto
{
    /// <summary>The AES-128 key both sides derive: MD5 hex of secret + separator + token, 16 characters from position 8.</summary>
    public static string DeriveKey(string clientSecret, char separator, string accessToken)
    {
        var digest = Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(clientSecret + separator + accessToken)));
        return digest.Substring(8, 16);
    }

    /// <summary>AES-ECB/PKCS7 of the UTF-8 text, as Base64.</summary>
    public static string Encrypt(string plain, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));
    }

    /// <summary>The text of Base64 AES-ECB/PKCS7 cipher text; raises for text that is not.</summary>
    public static string Decrypt(string cipher, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(cipher), PaddingMode.PKCS7));
    }

    /// <summary>Lower-case hex MD5 of the UTF-8 text.</summary>
    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Compares in constant time, so a signature check tells nothing by its timing.</summary>
    public static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
