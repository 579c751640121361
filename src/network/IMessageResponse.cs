namespace ZorCommon.Network;

/// <summary>A game reply message of the dispatch endpoint.</summary>
public interface IMessageResponse : IMessageExtension
{
    /// <summary>The reply's common-data block, or none.</summary>
    ICommonData? GetCommonData();
}
