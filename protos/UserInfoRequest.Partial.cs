using Google.Protobuf;
using ZorCommon.Network;

namespace GameProtocol;

public sealed partial class UserInfoRequest : IMessageRequest
{
    /// <inheritdoc />
    public int GetMessageId() => MessageIds.UserInfoRequest;

    /// <inheritdoc />
    public string GetMessageName() => Descriptor.Name;

    /// <summary>Takes the adapter's <see cref="CommonParam"/>; any other message or none clears it.</summary>
    public void SetCommonParams(IMessage? commonParams) => Common = commonParams as CommonParam;
}
