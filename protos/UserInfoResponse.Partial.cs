using ZorCommon.Network;

namespace GameProtocol;

public sealed partial class UserInfoResponse : IMessageResponse
{
    /// <inheritdoc />
    public int GetMessageId() => MessageIds.UserInfoResponse;

    /// <inheritdoc />
    public string GetMessageName() => Descriptor.Name;

    /// <inheritdoc />
    public ICommonData? GetCommonData() => Common;
}
