using System.Globalization;
using System.Text;
using GameEngine;
using Newtonsoft.Json.Linq;

namespace ZorCommon.Network;

/// <summary>
/// A JSON request whose payload travels AES-encrypted in "data" under a key derived from the client
/// secret and the access token, with the common device and account parameters added from the context.
/// The reply's "data" is decrypted in place before the envelope is read. The derived key is kept in the
/// request's context, so a context is never written to a log.
/// </summary>
public class EncryptedRequest : NormalJsonRequest
{
    private Dictionary<string, object?>? _body;
    private Dictionary<string, object?>? _data;
    private byte[]? _requestBody;
    private object? _cacheResData;
    private (ReplyEnvelope Envelope, string Key, string? Decrypted, ReplyEnvelope? Members, Exception? Failure)? _decryptedAhead;

    /// <summary>Keeps both maps (either may be none); they are filled in place, not copied.</summary>
    public EncryptedRequest(Dictionary<string, object?>? body, Dictionary<string, object?>? data)
    {
        _body = body;
        _data = data;
    }

    /// <summary>
    /// Builds the body once (until <see cref="Clean"/>): common parameters, a new request id, "data"
    /// encrypted. Raises before anything is sent when the context lacks a required value.
    /// </summary>
    public override byte[] GetRequestBody()
    {
        if (_requestBody != null) return _requestBody;
        _body ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        AddBasicParam(_body, Context);
        _data ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        var requestId = UuidSource.NewText();
        _data["requestId"] = requestId;
        _body.TryGetValue(HttpContextKey.AccessToken, out var token);
        var payload = NetworkJson.Serialize(_data);
        var key = GenEncryptionKey(TextOf(token));
        _body["data"] = EncodeData(payload, key);
        Params = _body;
        Context[HttpContextKey.RequestId] = requestId;
        // Later hooks see this body as sent: a change to the map after the first build is not sent.
        _requestBody = base.GetRequestBody();
        return _requestBody;
    }

    /// <summary>
    /// Decrypts "data" and reads the envelope into T; the result is cached until <see cref="Clean"/>.
    /// An empty reply gives the default reply; undecryptable data is reported ("NetWorkUtil-Decode") and read as it came;
    /// text that does not fit T is reported ("ParseJsonException") and raised. A reply without body raises.
    /// </summary>
    public override T? ParseResponseBody<T>(HttpResponse httpResponse) where T : default
    {
        if (_cacheResData is T cached) return cached;
        var text = DataAsText(httpResponse);
        if (string.IsNullOrEmpty(text))
        {
            NetworkUtil.LogError("Received empty response");
            return HttpClient.DefaultData<T>();
        }
        var decoded = DecodeData(text, GetEncryptionKey(), Envelope(httpResponse));
        if (NetworkUtil.LogEnabled) NetworkUtil.Log("DecodeResponse:" + LogText.Body(Url) + "\n Body:\t" + LogText.Body(decoded.Text));
        if (decoded.IsEmpty)
        {
            NetworkUtil.LogError("Response data empty ");
            return HttpClient.DefaultData<T>();
        }
        ObscureCheck.CheckClass(typeof(T));
        T? result;
        try
        {
            var (reading, whole, msgApart) = decoded.ForReading(typeof(T));
            try
            {
                result = NetworkJson.Deserialize<T>(reading);
                // A long message is read apart (the serializer's reading of it would cost it several times over).
                if (msgApart && result is Result read) read.msg = decoded.Msg;
            }
            catch (Exception) when (!whole)
            {
                // The error as the whole decoded text gives it.
                result = NetworkJson.Deserialize<T>(decoded.Text);
            }
        }
        catch (Exception e)
        {
            NetworkUtil.ReportServerError(ServerErrorType.CodeException, "ParseJsonException", Url ?? "", "",
                typeof(T).FullName + CredentialMask.MaskText(decoded.Text), e.Message);
            throw;
        }
        _cacheResData = result;
        return result;
    }

    /// <summary>
    /// Prepares a resend: drops the reply text, the parsed reply and the built body, and the body's
    /// "accessToken", so the next build takes a fresh token, request id and key.
    /// </summary>
    public override void Clean()
    {
        base.Clean();
        _requestBody = null;
        _cacheResData = null;
        _decryptedAhead = null;
        _body?.Remove(HttpContextKey.AccessToken);
    }

    private void AddBasicParam(Dictionary<string, object?> body, Dictionary<string, object?> context)
    {
        var appVerCode = Required(context, HttpContextKey.AppVerCode);
        var appVerName = BasicParamHelper.GetAppVerName();
        var language = Required(context, HttpContextKey.Language);
        var locale = BasicParamHelper.GetLocale();
        var timezone = BasicParamHelper.GetTimezone();
        var timestamp = TimeSync.GetFixTimestamp().ToString(CultureInfo.InvariantCulture);
        var clientKey = Required(context, HttpContextKey.ClientKey);
        body.TryAdd("clientKey", clientKey);
        body.TryAdd("appVerCode", appVerCode);
        body.TryAdd("appVerName", appVerName);
        body.TryAdd("language", language);
        body.TryAdd("locale", locale);
        body.TryAdd("timezone", timezone);
        body.TryAdd("timestamp", timestamp);
        body.TryAdd("openId", Required(context, HttpContextKey.OpenId));
        body.TryAdd("accessToken", Required(context, HttpContextKey.AccessToken));
    }

    private string GenEncryptionKey(string? encryptionToken)
    {
        var key = EncryptionKey(encryptionToken);
        Context[HttpContextKey.EncryptionKey] = key;
        return key;
    }

    private string EncryptionKey(string? token)
    {
        if (!Context.TryGetValue(HttpContextKey.ClientSecret, out var secret))
            throw new KeyNotFoundException("The request context has no \"clientSecret\".");
        var material = (TextOf(secret) ?? "") + ProtocolSettings.Current.KeySeparator + (token ?? "");
        return EncryptUtils.CalculateMD5(material).Substring(8, 16);
    }

    private string GetEncryptionKey() =>
        Context.TryGetValue(HttpContextKey.EncryptionKey, out var key) ? TextOf(key) ?? "" : "";

    /// <summary>
    /// The reply text with "data" decrypted: built in full only when it is written or reported; read into a type, the
    /// large values that type leaves unbound are left out as well.
    /// </summary>
    private sealed class DecodedReply(string text, ReplyEnvelope? envelope = null, string? decrypted = null, ReplyEnvelope? data = null)
    {
        private string? _text;

        public bool IsEmpty => text.Length == 0;

        public string Text => _text ??= decrypted == null ? text : ReplyEnvelope.Rewrite(text, Replacements([], decrypted));

        // The text the type reads, in pieces of the reply and the decrypted data rather than a copy of them; whole when
        // it is the decoded text itself.
        public string Msg => envelope?.MsgText ?? "";

        public (TextReader Reading, bool Whole, bool MsgApart) ForReading(Type type)
        {
            var unbound = envelope?.UnboundFor(type) ?? [];
            var unboundInData = data != null && ReplyEnvelope.DataTypeOf(type) is { } dataType ? data.UnboundFor(dataType) : [];
            var msg = envelope?.MsgApartFor(type);
            var whole = unbound.Count == 0 && unboundInData.Count == 0 && msg == null;
            if (whole && (_text != null || decrypted == null)) return (new StringReader(Text), true, false);
            var reading = decrypted == null || unboundInData.Count == 0 ? decrypted : ReplyEnvelope.Rewrite(decrypted, unboundInData.Select(s => (s, "0")));
            return (ReplyEnvelope.RewriteReader(text, Replacements(unbound, reading, msg)), whole, msg != null);
        }

        // The decrypted JSON in place of the first "data" value (where the token tree keeps the member), the later
        // "data" members left out, each unbound value written as 0 and a long message read apart written as "".
        private IEnumerable<(ReplyEnvelope.Span, string)> Replacements(IReadOnlyList<ReplyEnvelope.Span> unbound, string? dataText, ReplyEnvelope.Span? msg = null)
        {
            if (dataText != null && envelope?.Place is { } place)
            {
                yield return (place.FirstValue, dataText);
                foreach (var repeat in place.Repeats) yield return (repeat, "");
            }
            foreach (var span in unbound) yield return (span, "0");
            if (msg is { } apart) yield return (apart, "\"\"");
        }
    }

    // The envelope comes from the one streaming reading of the reply; where that reading knows where "data"
    // lies, the decrypted JSON takes its place in the reply text, else the reply is decoded through a token tree.
    private DecodedReply DecodeData(string responseBodyStr, string key, ReplyEnvelope envelope)
    {
        // Places in the reply text itself also serve to leave unbound members out of the reading of the reply as it came.
        var asItCame = new DecodedReply(responseBodyStr, ReferenceEquals(envelope.Source, responseBodyStr) ? envelope : null);
        if (envelope.Data is ReplyEnvelope.DataKind.Absent or ReplyEnvelope.DataKind.Null) return asItCame;
        if (envelope is not { Place: { } place, Source: { } source }) return new DecodedReply(DecodeDataInTree(responseBodyStr, key));
        var encrypted = EncryptedText(envelope, place, source);
        if (encrypted.IsEmpty) return asItCame;
        try
        {
            var (decrypted, members) = _decryptedAhead is { } ahead && ReferenceEquals(ahead.Envelope, envelope) && ahead.Key == key
                ? (ahead.Decrypted ?? throw ahead.Failure!, ahead.Members)
                : Decrypt(encrypted, key);
            return new DecodedReply(source, envelope, decrypted, members);
        }
        catch (Exception e)
        {
            // Data that arrived unencrypted may hold credentials in the clear.
            NetworkUtil.ReportServerError(ServerErrorType.CodeException, "NetWorkUtil-Decode", Url ?? "", "", CredentialMask.MaskText(encrypted.ToString()), e.Message);
            return asItCame;
        }
    }

    // A text's content is the value between its quotes; anything else has its text form.
    private static ReadOnlySpan<char> EncryptedText(ReplyEnvelope envelope, ReplyEnvelope.DataPlace place, string source)
    {
        var value = source.AsSpan(place.LastText.Start, place.LastText.Length);
        var plainText = envelope.Data == ReplyEnvelope.DataKind.Text && !place.LastIsEscaped;
        return plainText ? value[1..^1] : ReplyEnvelope.LenientTextOf(value.ToString()).AsSpan();
    }

    private static (string Decrypted, ReplyEnvelope? Members) Decrypt(ReadOnlySpan<char> encrypted, string key)
    {
        var decrypted = EncryptUtils.AesDecrypt(encrypted, key, out var strictJson, out var members);
        if (!strictJson) ReplyEnvelope.EnsureJson(decrypted);
        return (decrypted, members);
    }

    // A large reply's data is decrypted on the worker that reads the reply ahead, so the main thread only binds it; a
    // failure is kept for the main thread's decode, which reports it.
    internal override void ReadReplyAhead(HttpResponse reply)
    {
        base.ReadReplyAhead(reply);
        _decryptedAhead = null;
        try
        {
            var envelope = Envelope(reply);
            if (envelope is not { Data: not (ReplyEnvelope.DataKind.Absent or ReplyEnvelope.DataKind.Null), Place: { } place, Source: { } source }) return;
            var encrypted = EncryptedText(envelope, place, source);
            if (encrypted.IsEmpty) return;
            var key = GetEncryptionKey();
            try
            {
                var (decrypted, members) = Decrypt(encrypted, key);
                _decryptedAhead = (envelope, key, decrypted, members, null);
            }
            catch (Exception e)
            {
                // Reported where the reply is parsed, on the main thread.
                _decryptedAhead = (envelope, key, null, null, e);
            }
        }
        catch (Exception)
        {
            // The envelope's own failure is raised again where the reply is parsed.
        }
    }

    private string DecodeDataInTree(string responseBodyStr, string key)
    {
        if (NetworkJson.Parse(responseBodyStr) is not JObject envelope)
            throw new FormatException("The reply is not a JSON object.");
        var member = envelope.Property("data", StringComparison.Ordinal);
        if (member == null) return responseBodyStr;
        var encrypted = member.Value switch
        {
            JValue { Type: JTokenType.Null } => "",
            JValue { Type: JTokenType.String } s => (string)s!,
            JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
            var other => NetworkJson.Serialize(other),
        };
        if (encrypted.Length == 0) return responseBodyStr;
        try
        {
            member.Value = NetworkJson.Parse(EncryptUtils.AesDecrypt(encrypted, key));
            return NetworkJson.Serialize(envelope);
        }
        catch (Exception e)
        {
            NetworkUtil.ReportServerError(ServerErrorType.CodeException, "NetWorkUtil-Decode", Url ?? "", "", CredentialMask.MaskText(encrypted), e.Message);
            return responseBodyStr;
        }
    }

    private static string EncodeData(string resultData, string key) => EncryptUtils.AesEncrypt(resultData, key);

    private static string Required(Dictionary<string, object?> context, string key) => ContextValues.Required(context, key);

    private static string? TextOf(object? value) => ContextValues.TextOf(value);
}
