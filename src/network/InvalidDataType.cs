namespace ZorCommon.Network;

/// <summary>Where invalid data was found.</summary>
public enum InvalidDataType
{
    Local = 0,
    Response = 1,
}
