using System.Buffers.Binary;

namespace GameEngine;

/// <summary>An image loaded by the engine: its encoded bytes and size. The game draws it.</summary>
public sealed class Texture : ITexture
{
    private Texture(byte[] bytes, int width, int height, Uri? source)
    {
        EncodedBytes = bytes;
        Width = width;
        Height = height;
        Source = source;
    }

    public byte[] EncodedBytes { get; }
    public int Width { get; }
    public int Height { get; }
    public Uri? Source { get; }

    /// <summary>A texture of a PNG or JPEG image; none for other bytes.</summary>
    public static Texture? FromEncoded(byte[] bytes, Uri? source = null)
    {
        if (bytes.Length >= 24 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G')
            return new Texture(bytes, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)), source);
        if (bytes.Length >= 4 && bytes[0] == 0xFF && bytes[1] == 0xD8)
            return new Texture(bytes, 0, 0, source);
        return null;
    }
}
