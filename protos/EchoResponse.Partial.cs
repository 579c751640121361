using ZorCommon.Network;

namespace GameProtocol;

public sealed partial class EchoResponse : IMessageResponse
{
    /// <inheritdoc />
    public int GetMessageId() => MessageIds.EchoResponse;

    /// <inheritdoc />
    public string GetMessageName() => Descriptor.Name;

    /// <inheritdoc />
    public ICommonData? GetCommonData() => Common;
}
