using System.Runtime.ExceptionServices;
using System.Text;

namespace ZorCommon.Network;

/// <summary>A plain JSON request: <see cref="Params"/> is the body; the reply is read as JSON into the caller's type.</summary>
public class NormalJsonRequest : HttpRequest
{
    /// <summary>The values of the JSON body.</summary>
    public Dictionary<string, object?> Params;

    private string? _dataText;
    private byte[]? _dataTextSource;
    private ReplyEnvelope? _envelope;
    private ExceptionDispatchInfo? _envelopeFailure;
    private ReplyEnvelope? _envelopeInPlace;
    private string? _envelopeText;

    public NormalJsonRequest()
    {
        Params = new Dictionary<string, object?>(StringComparer.Ordinal);
        Headers.Add("Content-Type", "application/json");
    }

    /// <summary>The UTF-8 bytes of the compact JSON of <see cref="Params"/>, written anew on every call.</summary>
    public override byte[] GetRequestBody() => NetworkJson.SerializeToUtf8Bytes(Params);

    /// <summary>
    /// The reply text: cached by the request (not the reply) until <see cref="Clean"/>; an empty text
    /// is never served from the cache. Raises <see cref="InvalidOperationException"/> for a reply without body.
    /// </summary>
    public string DataAsText(HttpResponse httpResponse)
    {
        if (!string.IsNullOrEmpty(_dataText)) return _dataText;
        var raw = httpResponse?.RawData ?? throw new InvalidOperationException("The reply has no body.");
        _dataText = Encoding.UTF8.GetString(raw);
        _dataTextSource = raw;
        return _dataText;
    }

    /// <summary>Whether the cached reply text was decoded from exactly these bytes (so the bytes may be read in its place).</summary>
    internal bool TextIsFrom(byte[]? raw) => raw != null && ReferenceEquals(raw, _dataTextSource) && !string.IsNullOrEmpty(_dataText);

    /// <summary>
    /// The reply's envelope members ("code", "msg", "timestamp", where "data" lies), read once per reply text with
    /// a streaming reader and kept with the text, so every hook that needs them shares one reading (a text only the
    /// lenient reader takes is first written in its strict form, also once). Raises, like
    /// <see cref="DataAsText"/>, for a reply without body, and for text that is not a JSON object.
    /// </summary>
    internal ReplyEnvelope Envelope(HttpResponse httpResponse)
    {
        var inPlace = EnvelopeInPlace(httpResponse);
        if (inPlace != null) return inPlace;
        if (_envelope != null) return _envelope;
        _envelopeFailure?.Throw();
        try
        {
            _envelope = ReplyEnvelope.ReadNormalized(DataAsText(httpResponse));
        }
        catch (Exception e)
        {
            // Kept with the text, so the hooks after the first (and a reading ahead) do not read it all again.
            _envelopeFailure = ExceptionDispatchInfo.Capture(e);
            throw;
        }
        return _envelope;
    }

    /// <summary>
    /// The envelope when the reply's own bytes are strict JSON and the text was decoded from them (read once and
    /// kept, like <see cref="Envelope"/>); none otherwise, without reading the text any further.
    /// </summary>
    internal ReplyEnvelope? EnvelopeInPlace(HttpResponse httpResponse)
    {
        var text = DataAsText(httpResponse);
        if (!ReferenceEquals(text, _envelopeText))
        {
            _envelopeText = text;
            _envelope = null;
            _envelopeFailure = null;
            _envelopeInPlace = TextIsFrom(httpResponse.RawData) && ReplyEnvelope.TryReadInPlace(httpResponse.RawData!, out var envelope) ? envelope : null;
            if (_envelopeInPlace != null) _envelopeInPlace.Source = text;
        }
        return _envelopeInPlace;
    }

    /// <summary>
    /// The envelope already read for the reply text: in place, else the strict form of a text only the lenient reader
    /// takes when that was read (ahead of the hooks, or by an earlier hook); none otherwise.
    /// </summary>
    internal ReplyEnvelope? EnvelopeRead(HttpResponse httpResponse) => EnvelopeInPlace(httpResponse) ?? _envelope;

    /// <summary>
    /// Reads the reply as JSON into T: none for a reply without body (no report); for text that does
    /// not fit T, reports "ParseJsonException" (reply text masked) and raises again.
    /// </summary>
    public override T? ParseResponseBody<T>(HttpResponse httpResponse) where T : default
    {
        if (httpResponse?.RawData == null) return default;
        ObscureCheck.CheckClass(typeof(T));
        var text = DataAsText(httpResponse);
        try
        {
            // A reply read in place (here, if no hook has read it yet) is read without the large values the type leaves unbound.
            var envelope = EnvelopeInPlace(httpResponse);
            var msgApart = false;
            var reading = envelope != null ? envelope.ForReading(text, typeof(T), out msgApart) : text;
            try
            {
                var result = NetworkJson.Deserialize<T>(reading);
                // A long message is read apart (the serializer's reading of it would cost it several times over).
                if (msgApart && result is Result read) read.msg = envelope!.MsgText;
                return result;
            }
            catch (Exception) when (!ReferenceEquals(reading, text))
            {
                // The error as the whole text gives it.
                return NetworkJson.Deserialize<T>(text);
            }
        }
        catch (Exception e)
        {
            NetworkUtil.ReportServerError(ServerErrorType.CodeException, "ParseJsonException", Url ?? "", "",
                typeof(T).FullName + CredentialMask.MaskText(text), e.Message);
            throw;
        }
    }

    // Replies from this size on are read ahead on a worker thread; smaller ones cost a frame little.
    private const int ReadAheadSize = 64 * 1024;

    internal override bool ReadsReplyAhead(HttpResponse reply) => reply?.RawData is { Length: >= ReadAheadSize };

    // The reply text and its envelope, in place or (for text only the lenient reader takes) in its strict form.
    internal override void ReadReplyAhead(HttpResponse reply)
    {
        try
        {
            if (EnvelopeInPlace(reply) == null) Envelope(reply);
        }
        catch (Exception)
        {
            // Read again by the hook or parse that needs it, which raises and reports as it always does.
        }
    }

    /// <summary>Drops the cached reply text.</summary>
    public override void Clean()
    {
        _dataText = null;
        _dataTextSource = null;
        _envelope = null;
        _envelopeFailure = null;
        _envelopeInPlace = null;
        _envelopeText = null;
    }
}
