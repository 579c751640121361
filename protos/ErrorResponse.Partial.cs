using ZorCommon.Network;

namespace GameProtocol;

public sealed partial class ErrorResponse : IMessageResponse
{
    /// <inheritdoc />
    public int GetMessageId() => MessageIds.ErrorResponse;

    /// <inheritdoc />
    public string GetMessageName() => Descriptor.Name;

    /// <summary>Error replies carry no common data.</summary>
    public ICommonData? GetCommonData() => null;
}
