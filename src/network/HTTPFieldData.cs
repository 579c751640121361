using System.Text;

namespace ZorCommon.Network;

/// <summary>One part of a multipart form: a text value in an encoding, or binary content with a file name.</summary>
public class HTTPFieldData
{
    public string? Name { get; set; }
    public string? FileName { get; set; }
    public string? MimeType { get; set; }
    public Encoding? Encoding { get; set; }
    public string? Text { get; set; }
    public byte[]? Binary { get; set; }

    /// <summary>The part's content bytes: <see cref="Binary"/>, or <see cref="Text"/> in its encoding (UTF-8 when none), kept once made.</summary>
    public byte[] Payload
    {
        get
        {
            if (Binary == null)
            {
                Encoding ??= Encoding.UTF8;
                Binary = Encoding.GetBytes(Text ?? "");
            }
            return Binary;
        }
    }
}
