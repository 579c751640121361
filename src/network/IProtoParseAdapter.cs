using Google.Protobuf;

namespace ZorCommon.Network;

/// <summary>
/// The game's hooks for dispatch messages, registered with <c>NetworkUtil.SetProtoAdapter</c>.
/// Called on the main thread, in the order the dispatch request documents.
/// </summary>
public interface IProtoParseAdapter
{
    /// <summary>Builds the game's common-parameter message from the client values and the request's context.</summary>
    IMessage? GetCommonParam(ProtoCommonParam commonParam, Dictionary<string, object?> context);

    /// <summary>Whether a reply id is the game's error reply.</summary>
    bool IsErrorResponse(int messageId);

    /// <summary>Decodes the reply payload into the game's message; none when it cannot.</summary>
    IMessageResponse? GetMessageResponse(ProtoResponse protoResponse);

    /// <summary>Consumes the common data of a successful reply.</summary>
    void HandleCommonData(ICommonData commonData, Dictionary<string, object?> context);

    /// <summary>Decodes an error reply into a result with code and message; none when it cannot.</summary>
    Result? GetErrorResponse(ProtoResponse protoResponse);

    /// <summary>Consumes an error result.</summary>
    void HandleErrorResponse(Result result, Dictionary<string, object?> context);
}
