namespace ZorCommon.Network;

/// <summary>
/// The installed transport's failure of one request: the HTTP status code (0 when no reply came),
/// a message and the reply text when there was one.
/// </summary>
public class AsyncHttpException : Exception
{
    public AsyncHttpException(int statusCode, string message, string? content, Exception? innerException = null)
        : base(message, innerException)
    {
        StatusCode = statusCode;
        Content = content ?? "";
    }

    /// <summary>The HTTP status code; 0 when no reply arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The reply text, empty when there was none.</summary>
    public string Content { get; }
}
