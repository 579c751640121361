using GameProtocol;

namespace SampleBackend;

/// <summary>
/// Handlers of dispatch messages by request id, consulted by the dispatch endpoint before its own messages.
/// A payload that does not parse raises <see cref="Google.Protobuf.InvalidProtocolBufferException"/>.
/// A new handler adds one line here.
/// </summary>
internal static class DispatchHandlers
{
    private static readonly Dictionary<int, Func<BackendState, ReadOnlyMemory<byte>, DispatchOutcome>> Handlers = new()
    {
        [MessageIds.UserLoginRequest] = CasDispatch.UserLogin,
        [MessageIds.UserInfoRequest] = CasDispatch.UserInfo,
    };

    /// <summary>The handler of a request id, when there is one.</summary>
    public static bool TryGet(int requestId, out Func<BackendState, ReadOnlyMemory<byte>, DispatchOutcome> handler) =>
        Handlers.TryGetValue(requestId, out handler!);
}
