using ZorCommon.Network;

namespace GameProtocol;

public sealed partial class UserLoginResponse : IMessageResponse
{
    /// <inheritdoc />
    public int GetMessageId() => MessageIds.UserLoginResponse;

    /// <inheritdoc />
    public string GetMessageName() => Descriptor.Name;

    /// <inheritdoc />
    public ICommonData? GetCommonData() => Common;
}
