using System.Text;

namespace ZorCommon.Network;

/// <summary>A multipart form model: the parts in the order added, with flags for binary and long values.</summary>
public class HTTPFormBase
{
    private const int LongLength = 256;

    /// <summary>The parts in the order added; none until the first part.</summary>
    public List<HTTPFieldData>? Fields { get; set; }

    /// <summary>Set whenever a part is added or the form is copied.</summary>
    public bool IsChanged { get; protected set; }

    /// <summary>Set when a binary part is added.</summary>
    public bool HasBinary { get; protected set; }

    /// <summary>Set when a text part longer than 256 characters is added; never cleared.</summary>
    public bool HasLongValue { get; protected set; }

    /// <summary>Whether the form has no part.</summary>
    public bool IsEmpty => Fields == null || Fields.Count == 0;

    /// <summary>Adds a binary part named "<paramref name="fieldName"/>.dat" of type "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] content) => AddBinaryData(fieldName, content, null, null);

    /// <summary>Adds a binary part of type "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] content, string? fileName) => AddBinaryData(fieldName, content, fileName, null);

    /// <summary>Adds a binary part; a none file name becomes the field name + ".dat", a none type "application/octet-stream".</summary>
    public void AddBinaryData(string fieldName, byte[] content, string? fileName, string? mimeType)
    {
        Fields ??= [];
        Fields.Add(new HTTPFieldData
        {
            Name = fieldName,
            FileName = fileName ?? fieldName + ".dat",
            MimeType = mimeType ?? "application/octet-stream",
            Binary = content,
        });
        IsChanged = true;
        HasBinary = true;
    }

    /// <summary>Adds a UTF-8 text part. A none value raises.</summary>
    public void AddField(string fieldName, string value) => AddField(fieldName, value, Encoding.UTF8);

    /// <summary>Adds a text part of type "text/plain; charset=…" (no type when the encoding is none). A none value raises.</summary>
    public void AddField(string fieldName, string value, Encoding? e)
    {
        ArgumentNullException.ThrowIfNull(value);
        Fields ??= [];
        Fields.Add(new HTTPFieldData
        {
            Name = fieldName,
            MimeType = e == null ? null : "text/plain; charset=" + e.WebName,
            Encoding = e,
            Text = value,
        });
        IsChanged = true;
        if (value.Length > LongLength) HasLongValue = true;
    }

    /// <summary>Takes over the other form's parts (a new list of the same part objects) and its flags.</summary>
    public virtual void CopyFrom(HTTPFormBase fields)
    {
        Fields = fields.Fields == null ? [] : [.. fields.Fields];
        HasBinary = fields.HasBinary;
        HasLongValue = fields.HasLongValue;
        IsChanged = true;
    }

    /// <summary>Not supported by this form; always raises <see cref="NotImplementedException"/>.</summary>
    public virtual void PrepareRequest(System.Net.Http.HttpRequestMessage request) => throw new NotImplementedException();

    /// <summary>Not supported by this form; always raises <see cref="NotImplementedException"/>.</summary>
    public virtual byte[] GetData() => throw new NotImplementedException();
}
