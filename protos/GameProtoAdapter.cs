using Google.Protobuf;
using ZorCommon.Network;

namespace GameProtocol;

/// <summary>
/// The game's dispatch hooks: builds <see cref="CommonParam"/> (with a fresh nonce, as the backend takes each
/// signed frame once), decodes replies by id and keeps the
/// last common data and error it was handed. Main thread, as the dispatch request calls it.
/// </summary>
public class GameProtoAdapter : IProtoParseAdapter
{
    private static readonly Dictionary<int, MessageParser> Parsers = new()
    {
        [MessageIds.EchoResponse] = EchoResponse.Parser,
        [MessageIds.UserLoginResponse] = UserLoginResponse.Parser,
        [MessageIds.UserInfoResponse] = UserInfoResponse.Parser,
        [MessageIds.ErrorResponse] = ErrorResponse.Parser,
    };

    /// <summary>The common data of the last successful reply.</summary>
    public CommonData? LastCommonData { get; private set; }

    /// <summary>The last error result handed over.</summary>
    public Result? LastError { get; private set; }

    /// <inheritdoc />
    public IMessage? GetCommonParam(ProtoCommonParam commonParam, Dictionary<string, object?> context) => new CommonParam
    {
        ClientKey = commonParam.ClientKey ?? "",
        OpenId = commonParam.OpenId ?? "",
        AccessToken = commonParam.AccessToken ?? "",
        AppVerCode = commonParam.AppVerCode ?? "",
        AppVerName = commonParam.AppVerName ?? "",
        Locale = commonParam.Locale ?? "",
        Language = commonParam.Language ?? "",
        TimeZone = commonParam.TimeZone ?? "",
        ApiVerCode = commonParam.ApiVerCode,
        Nonce = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)),
    };

    /// <inheritdoc />
    public bool IsErrorResponse(int messageId) => messageId == MessageIds.ErrorResponse;

    /// <summary>Decodes the payload by the reply id; none for an unknown id or a payload that does not decode.</summary>
    public IMessageResponse? GetMessageResponse(ProtoResponse protoResponse)
    {
        if (!Parsers.TryGetValue(protoResponse.MsgId, out var parser)) return null;
        try
        {
            return parser.ParseFrom(protoResponse.Data ?? []) as IMessageResponse;
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public void HandleCommonData(ICommonData commonData, Dictionary<string, object?> context) =>
        LastCommonData = commonData as CommonData;

    /// <summary>The error reply's code and message; none when the payload does not decode.</summary>
    public Result? GetErrorResponse(ProtoResponse protoResponse)
    {
        try
        {
            var error = ErrorResponse.Parser.ParseFrom(protoResponse.Data ?? []);
            return new Result { code = error.Code, msg = error.Msg };
        }
        catch (InvalidProtocolBufferException)
        {
            return null;
        }
    }

    /// <inheritdoc />
    public void HandleErrorResponse(Result result, Dictionary<string, object?> context) => LastError = result;
}
