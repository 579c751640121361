using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;

namespace Zor.Reliability.Tests;

/// <summary>What the backend puts on the wire: dispatch frames, their signature, encrypted "data".</summary>
internal static class Wire
{
    public static byte[] Frame(int id, IMessage? message) => Frame(id, message?.ToByteArray() ?? []);

    public static byte[] Frame(int id, byte[] payload)
    {
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, id);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    /// <summary>Base64 HMAC-SHA256 keyed with the secret over client key, secret, timestamp and body.</summary>
    public static string Sign(string clientKey, string secret, string timestamp, byte[] body)
    {
        var secretBytes = Encoding.UTF8.GetBytes(secret);
        var data = Encoding.UTF8.GetBytes(clientKey).Concat(secretBytes).Concat(Encoding.UTF8.GetBytes(timestamp)).Concat(body).ToArray();
        return Convert.ToBase64String(HMACSHA256.HashData(secretBytes, data));
    }

    /// <summary>The AES key both sides derive from the client secret and the access token.</summary>
    public static string Key(string secret, char separator, string token) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(secret + separator + token))).Substring(8, 16);

    public static string Encrypt(string plain, string key)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(plain), PaddingMode.PKCS7));
    }
}
