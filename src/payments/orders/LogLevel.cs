namespace ZorCommon.Pay;

/// <summary>The level of a tracked event of Payments.</summary>
public enum LogLevel : byte
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    Fatal = 4,
}
