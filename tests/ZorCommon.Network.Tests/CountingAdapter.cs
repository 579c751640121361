using Google.Protobuf;
using GameProtocol;
using ZorCommon.Network;

namespace ZorCommon.Network.Tests;

/// <summary>The game's adapter with a count of every call and the last common parameters it was given.</summary>
public sealed class CountingAdapter : IProtoParseAdapter
{
    private readonly GameProtoAdapter _inner = new();

    public int Calls { get; private set; }
    public ProtoCommonParam? LastParam { get; private set; }
    public ProtoResponse? LastResponse { get; private set; }
    public GameProtoAdapter Inner => _inner;

    public IMessage? GetCommonParam(ProtoCommonParam commonParam, Dictionary<string, object?> context)
    {
        Calls++;
        LastParam = commonParam;
        return _inner.GetCommonParam(commonParam, context);
    }

    public bool IsErrorResponse(int messageId) { Calls++; return _inner.IsErrorResponse(messageId); }

    public IMessageResponse? GetMessageResponse(ProtoResponse protoResponse)
    {
        Calls++;
        LastResponse = protoResponse;
        return _inner.GetMessageResponse(protoResponse);
    }

    public void HandleCommonData(ICommonData commonData, Dictionary<string, object?> context) { Calls++; _inner.HandleCommonData(commonData, context); }
    public Result? GetErrorResponse(ProtoResponse protoResponse) { Calls++; return _inner.GetErrorResponse(protoResponse); }
    public void HandleErrorResponse(Result result, Dictionary<string, object?> context) { Calls++; _inner.HandleErrorResponse(result, context); }
}
