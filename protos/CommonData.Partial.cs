using ZorCommon.Network;

namespace GameProtocol;

public sealed partial class CommonData : ICommonData
{
}
