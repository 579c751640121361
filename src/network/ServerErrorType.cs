namespace ZorCommon.Network;

/// <summary>Kinds of server error reports.</summary>
public enum ServerErrorType
{
    ServerCodeError = 0,
    ServerOtherError = 1,
    ResponseCodeError = 2,
    CodeException = 3,
}
