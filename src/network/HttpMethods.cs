namespace ZorCommon.Network;

/// <summary>The method of a backend request.</summary>
public enum HttpMethods : byte
{
    Get = 0,
    Head = 1,
    Post = 2,
    Put = 3,
    Delete = 4,
    Patch = 5,
    Merge = 6,
    Options = 7,
    Connect = 8,
    Query = 9,
}
