namespace ZorCommon.Network;

/// <summary>Marks the game's common-data block of a dispatch reply.</summary>
public interface ICommonData
{
}
