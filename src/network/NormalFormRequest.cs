using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace ZorCommon.Network;

/// <summary>
/// A multipart/form-data request built from <see cref="Params"/>: byte arrays become file parts, every
/// other value a UTF-8 text part. The reply is handed back as text, as bytes, or read as JSON.
/// </summary>
public class NormalFormRequest : HttpRequest
{
    private const string BoundaryPrefix = "ZorNetwork_HTTPMultiPartForm_";
    private static readonly byte[] CrLf = [13, 10];

    /// <summary>The form values in insertion order.</summary>
    public Dictionary<string, object?> Params;

    private string _boundary;
    private byte[]? _cachedData;
    private readonly NormalJsonRequest _normalJsonRequest;

    public NormalFormRequest()
    {
        Params = new Dictionary<string, object?>(StringComparer.Ordinal);
        _normalJsonRequest = new NormalJsonRequest();
        _boundary = BoundaryPrefix + ((uint)RuntimeHelpers.GetHashCode(this)).ToString("X", CultureInfo.InvariantCulture);
        Headers["Content-Type"] = ContentType(_boundary);
    }

    /// <summary>
    /// The multipart body, built once until <see cref="Clean"/>. Should a value contain the boundary, a longer
    /// boundary that nothing in the form contains takes its place (and the Content-Type header follows).
    /// Raises for a none value before anything is sent.
    /// </summary>
    public override byte[] GetRequestBody()
    {
        if (_cachedData != null) return _cachedData;
        var form = new HTTPFormBase();
        foreach (var (name, value) in Params)
        {
            switch (value)
            {
                case null: throw new InvalidOperationException($"The form value \"{name}\" is none.");
                case byte[] bytes: form.AddBinaryData(name, bytes, name, null); break;
                default: form.AddField(name, TextOf(value), Encoding.UTF8); break;
            }
        }
        var parts = form.Fields ?? [];
        EnsureBoundaryNotIn(parts);
        using var body = new MemoryStream();
        foreach (var part in parts)
        {
            WriteLine(body, "--" + _boundary);
            var disposition = "Content-Disposition: form-data; name=\"" + part.Name + "\"";
            if (!string.IsNullOrEmpty(part.FileName)) disposition += "; filename=\"" + part.FileName + "\"";
            WriteLine(body, disposition);
            if (!string.IsNullOrEmpty(part.MimeType)) WriteLine(body, "Content-Type: " + part.MimeType);
            body.Write(CrLf);
            body.Write(part.Payload);
            body.Write(CrLf);
        }
        WriteLine(body, "--" + _boundary + "--");
        _cachedData = body.ToArray();
        return _cachedData;
    }

    /// <summary>
    /// Text (raises for a reply without body), the raw bytes (none without body), or any other type read as JSON
    /// with its "ParseJsonException" report.
    /// </summary>
    public override T? ParseResponseBody<T>(HttpResponse response) where T : default
    {
        if (typeof(T) == typeof(string)) return (T)(object)_normalJsonRequest.DataAsText(response);
        if (typeof(T) == typeof(byte[])) return (T?)(object?)response?.RawData;
        _normalJsonRequest.Url = Url;
        return _normalJsonRequest.ParseResponseBody<T>(response);
    }

    internal override bool ReadsReplyAhead(HttpResponse reply) => _normalJsonRequest.ReadsReplyAhead(reply);

    internal override void ReadReplyAhead(HttpResponse reply) => _normalJsonRequest.ReadReplyAhead(reply);

    /// <summary>Drops the built body; the next build reads <see cref="Params"/> again.</summary>
    public override void Clean() => _cachedData = null;

    private void EnsureBoundaryNotIn(List<HTTPFieldData> parts)
    {
        if (!parts.Any(p => Contains(p, _boundary))) return;
        string candidate;
        do
        {
            candidate = BoundaryPrefix + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        } while (parts.Any(p => Contains(p, candidate)));
        _boundary = candidate;
        Headers["Content-Type"] = ContentType(_boundary);
    }

    private static bool Contains(HTTPFieldData part, string boundary)
    {
        var b = Encoding.UTF8.GetBytes(boundary);
        return part.Payload.AsSpan().IndexOf(b) >= 0
            || (part.Name?.Contains(boundary, StringComparison.Ordinal) ?? false)
            || (part.FileName?.Contains(boundary, StringComparison.Ordinal) ?? false);
    }

    private static string ContentType(string boundary) => "multipart/form-data; boundary=" + boundary;

    private static void WriteLine(Stream stream, string line)
    {
        stream.Write(Encoding.UTF8.GetBytes(line));
        stream.Write(CrLf);
    }

    private static string TextOf(object value) => value switch
    {
        string s => s,
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
