using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GameEngine;
using Google.Protobuf;

namespace ZorCommon.Network;

/// <summary>
/// A request that carries one game message to the dispatch endpoint: common parameters from the game's
/// adapter, the frame (id, length, encoding), the "ssrfToken" body signature, and a reply turned back into
/// a <see cref="Result{T}"/> of <see cref="IMessageResponse"/> with the adapter's help. Main thread.
/// </summary>
public class ProtoRequest : HttpRequest
{
    private readonly IMessageRequest? _requestMessage;
    private readonly ulong _apiVerCode;
    private object? _cacheResData;

    /// <summary>
    /// Keeps the message; the API version is widened with its sign (-1 goes out as 18446744073709551615). Method PUT.
    /// A request without message raises <see cref="InvalidOperationException"/> when its body is built, so that
    /// through the pipeline it ends in the default reply with its report.
    /// </summary>
    public ProtoRequest(IMessageRequest? requestMessage, int apiVerCode)
    {
        _requestMessage = requestMessage;
        _apiVerCode = unchecked((ulong)(long)apiVerCode);
        Method = HttpMethods.Put;
    }

    /// <summary>The message this request carries; none when it was made without one.</summary>
    public IMessageRequest? RequestMessage => _requestMessage;

    private IMessageRequest Message => _requestMessage ?? throw new InvalidOperationException("The dispatch request carries no message.");

    /// <summary>
    /// Builds afresh on every call (new timestamp, current token, new signature): sets the common parameters,
    /// frames the message and sets the six headers. Raises before anything is sent when the context lacks
    /// "clientKey" or "clientSecret" (and, with an adapter, "openId", "accessToken", "appVerCode", "language").
    /// </summary>
    public override byte[] GetRequestBody()
    {
        var message = Message;
        var messageId = message.GetMessageId();
        var clientKey = Required(HttpContextKey.ClientKey);
        var timestamp = TimeSync.GetFixTimestamp().ToString(CultureInfo.InvariantCulture);
        var adapter = NetworkUtil.ProtoParseAdapter;
        IMessage? commonParams = null;
        if (adapter != null) commonParams = adapter.GetCommonParam(GetCommonParam(_apiVerCode), Context);
        message.SetCommonParams(commonParams);

        if (NetworkUtil.LogEnabled) NetworkUtil.Log(string.Format(CultureInfo.InvariantCulture, "接口<color=yellow>请求</color>：{0} id:{1} params:\n{2}",
            message.GetMessageName(), messageId, Masked(message)));

        var payload = message.ToByteArray();
        var body = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(0, 4), messageId);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4, 4), payload.Length);
        payload.CopyTo(body, 8);

        var ssrfToken = GetSsrfToken(timestamp, body);
        Headers["Content-Type"] = "application/x-protobuf";
        Headers["clientKey"] = clientKey;
        Headers["timestamp"] = timestamp;
        Headers["ZorType"] = messageId.ToString(CultureInfo.InvariantCulture);
        Headers["ZorVersion"] = _apiVerCode.ToString(CultureInfo.InvariantCulture);
        Headers["ssrfToken"] = ssrfToken;
        return body;
    }

    /// <summary>
    /// Turns the framed reply into a <c>Result&lt;IMessageResponse&gt;</c> (cached until <see cref="Clean"/>):
    /// code 0 with the message on success, the error's code for the game's error reply, -1 with a
    /// <see cref="ServerErrorType.ResponseCodeError"/> report for a reply that is not an HTTP success or that the
    /// adapter cannot decode (or with no adapter). Returns none when the signature check
    /// (<see cref="HttpConfig.CheckResponse"/>) fails on an HTTP success, and for a T outside the envelope family.
    /// Raises for no body, and for an HTTP success shorter than 4 bytes.
    /// </summary>
    public override T? ParseResponseBody<T>(HttpResponse response) where T : default
    {
        if (_cacheResData != null) return (T)_cacheResData;
        var body = response?.RawData;
        var framed = body is { Length: >= 4 };
        var unverified = NetworkUtil.GetHttpConfig()?.CheckResponse == true && !CheckSignature(response);
        // A failed HTTP status is no success whatever its body holds; unverified or too short, it is not even read.
        var failedStatus = body != null && response!.IsSuccess == false;
        if (unverified && !failedStatus) return default;
        if (body == null || (!framed && !failedStatus)) throw new InvalidDataException("The dispatch reply is shorter than its message id.");

        var readable = framed && !unverified;
        var protoResponse = new ProtoResponse
        {
            MsgId = readable ? BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(0, 4)) : -1,
            Data = readable && body.Length > 8 ? body[8..] : [],
        };
        var replyId = protoResponse.MsgId;
        var adapter = NetworkUtil.ProtoParseAdapter;
        var messageResponse = readable ? adapter?.GetMessageResponse(protoResponse) : null;
        var scene = Context.TryGetValue(HttpContextKey.Source, out var source) ? TextOf(source) : "";
        var requestId = Message.GetMessageId();
        var requestIdText = requestId.ToString(CultureInfo.InvariantCulture);
        var requestName = Message.GetMessageName();

        if (readable && adapter != null && adapter.IsErrorResponse(replyId))
        {
            var error = adapter.GetErrorResponse(protoResponse);
            EngineLog.Info(LogText.Line(string.Format(CultureInfo.InvariantCulture, "接口响应(<color=red>失败</color>)：请求:{0} 响应:ErrorResponse {1}",
                requestName, messageResponse == null ? "" : Masked(messageResponse))));
            if (error != null)
            {
                protoResponse.Code = error.code;
                protoResponse.Msg = string.Format(CultureInfo.InvariantCulture, "error_code:{0} error_msg:{1}", error.code, error.msg);
                NetworkUtil.ReportServerError(ServerErrorType.ResponseCodeError, scene!, requestIdText,
                    error.code.ToString(CultureInfo.InvariantCulture), error.msg ?? "", "");
                adapter.HandleErrorResponse(error, Context);
            }
        }
        else if (failedStatus)
        {
            NetworkUtil.LogError(string.Format(CultureInfo.InvariantCulture, "接口响应(<color=red>失败</color>)：请求:{0} HTTP {1} {2}",
                requestName, response!.StatusCode, response.Message));
            NetworkUtil.ReportServerError(ServerErrorType.ResponseCodeError, scene!, requestIdText, "", "", "response getResponse is null");
            protoResponse.Msg = "HTTP " + response.StatusCode.ToString(CultureInfo.InvariantCulture);
            messageResponse = null;
        }
        else
        {
            var expected = requestId + 10000;
            if (replyId != expected)
            {
                NetworkUtil.LogError(string.Format(CultureInfo.InvariantCulture, "标准响应Id应为{0},实际Id为{1}", expected, replyId));
                protoResponse.MsgId = expected;
            }
            if (messageResponse != null)
            {
                protoResponse.Code = 0;
                protoResponse.Msg = "success";
                if (NetworkUtil.LogEnabled) NetworkUtil.Log(string.Format(CultureInfo.InvariantCulture, "接口响应(<color=green>成功</color>)：请求:{0} {1} response:\n{2}",
                    requestName, messageResponse.GetMessageName(), Masked(messageResponse)));
                var common = messageResponse.GetCommonData();
                if (common != null && adapter != null) adapter.HandleCommonData(common, Context);
            }
            else
            {
                // Nothing decoded: a failure, not a success without data.
                NetworkUtil.Log(string.Format(CultureInfo.InvariantCulture, "接口响应(<color=green>成功</color>)：请求:{0} {1} response:\n{2}",
                    requestName, "", ""));
                NetworkUtil.Log(string.Format(CultureInfo.InvariantCulture, "ProtoUtil 解析失败, 服务端返回MsgId: {0} 解析MsgId: {1} ",
                    replyId, protoResponse.MsgId));
                NetworkUtil.ReportServerError(ServerErrorType.ResponseCodeError, scene!, requestIdText, "", "", "response getResponse is null");
                protoResponse.Msg = "response getResponse is null";
            }
        }

        if (!typeof(Result).IsAssignableFrom(typeof(T))) return default;
        var result = new Result<IMessageResponse> { code = protoResponse.Code, msg = protoResponse.Msg, data = messageResponse };
        _cacheResData = result;
        return (T)(object)result;
    }

    /// <summary>Drops the parsed reply; the next send builds and parses again.</summary>
    public override void Clean() => _cacheResData = null;

    private bool CheckSignature(HttpResponse? response)
    {
        var body = response?.RawData ?? throw new InvalidDataException("The dispatch reply has no body.");
        var headers = response.Headers ?? throw new InvalidDataException("The dispatch reply has no headers.");
        var received = First(headers, "ssrfToken");
        var timestamp = First(headers, "timestamp");
        // A reply that does not carry both headers cannot be verified, so it is not taken.
        var local = timestamp == null ? "" : GetSsrfToken(timestamp, body);
        if (received != null && timestamp != null &&
            CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(received), Encoding.UTF8.GetBytes(local)))
            return true;
        // The value this client would accept is never shown: sent back with a forged reply, it would be taken.
        if (NetworkUtil.LogEnabled)
            NetworkUtil.Log("<color=red>请求响应校验不通过：Header ssrfToken：" + LogText.Body(received) + ", Local ssrfToken:"
                + (local.Length == 0 ? "" : CredentialMask.Mask) + "</color>");
        return false;
    }

    private static string? First(IDictionary<string, List<string>> headers, string name) =>
        headers.TryGetValue(name, out var values) && values is { Count: > 0 } ? values[0] : null;

    private string GetSsrfToken(string timestamp, byte[] rawData)
    {
        var secret = Encoding.UTF8.GetBytes(Required(HttpContextKey.ClientSecret));
        var clientKey = Encoding.UTF8.GetBytes(Required(HttpContextKey.ClientKey));
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret);
        hmac.AppendData(clientKey);
        hmac.AppendData(secret);
        hmac.AppendData(Encoding.UTF8.GetBytes(timestamp));
        hmac.AppendData(rawData);
        return Convert.ToBase64String(hmac.GetHashAndReset());
    }

    private ProtoCommonParam GetCommonParam(ulong verCode) => new()
    {
        ClientKey = Required(HttpContextKey.ClientKey),
        OpenId = Required(HttpContextKey.OpenId),
        AccessToken = Required(HttpContextKey.AccessToken),
        AppVerCode = Required(HttpContextKey.AppVerCode),
        Language = Required(HttpContextKey.Language),
        AppVerName = BasicParamHelper.GetAppVerName(),
        Locale = BasicParamHelper.GetLocale(),
        TimeZone = BasicParamHelper.GetTimezone(),
        ApiVerCode = verCode,
    };

    // The text form of a message for a log line: the context's access token masked wherever it occurs, then the
    // credential names masked and the text bounded.
    private string Masked(IMessage message)
    {
        var text = message.ToString() ?? "";
        if (Context.TryGetValue(HttpContextKey.AccessToken, out var t) && TextOf(t) is { Length: > 0 } token)
            text = text.Replace(token, CredentialMask.Mask, StringComparison.Ordinal);
        return LogText.Body(text);
    }

    private string Required(string key) => ContextValues.Required(Context, key);

    private static string? TextOf(object? value) => ContextValues.TextOf(value);
}
