using Google.Protobuf;

namespace ZorCommon.Network;

/// <summary>A game request message sent through the dispatch endpoint.</summary>
public interface IMessageRequest : IMessageExtension
{
    /// <summary>Takes the common-parameter message that the game's adapter built (none without an adapter).</summary>
    void SetCommonParams(IMessage? commonParams);
}
