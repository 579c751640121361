using ZorCommon.Network;

namespace SampleBackend;

/// <summary>What a dispatch handler answers: the reply message, or a refusal with the game's code.</summary>
internal sealed record DispatchOutcome(IMessageResponse? Reply, int Code, string Msg)
{
    public static DispatchOutcome Ok(IMessageResponse reply) => new(reply, 0, "success");

    public static DispatchOutcome Refuse(int code, string msg) => new(null, code, msg);
}
