namespace GameProtocol;

/// <summary>Dispatch ids of the game's messages; a reply's id is its request's id + 10000.</summary>
public static class MessageIds
{
    public const int ReplyOffset = 10000;

    public const int EchoRequest = 1001;
    public const int UserLoginRequest = 1002;
    public const int UserInfoRequest = 1003;

    public const int EchoResponse = EchoRequest + ReplyOffset;
    public const int UserLoginResponse = UserLoginRequest + ReplyOffset;
    public const int UserInfoResponse = UserInfoRequest + ReplyOffset;

    /// <summary>The error reply, sent in place of any expected reply.</summary>
    public const int ErrorResponse = 9999;
}
