using System.Globalization;
using System.Text;
using Newtonsoft.Json.Linq;
using ZorCommon.Network;

namespace GlimmerForge.Account;

/// <summary>
/// Watches the backend client for the Account screen, which Accounts tells only "failed": whether a request
/// reached the server at all (a refused connection, an unknown host, no answer in time: the transport's
/// reports to the game's error sink, passed on to the sink set before), and how the server answered the
/// account deletion (a reply hook in the client's chain that passes every reply on unchanged). What it sees
/// is numbered, so a caller notes <see cref="Seen"/> and later asks about what came since. Main thread (the
/// client reports and runs its hooks there).
/// </summary>
public sealed class ReplyWatch : Interceptor, IServerErrorReport
{
    /// <summary>The CAS path that deletes an account.</summary>
    public const string DestroyPath = "/api/destroy";

    private (long At, int Code)? _unreachable;
    private (long At, string Code)? _destroyed;
    private long _answered;

    /// <summary>The sink that was set before this one; every report is passed on to it.</summary>
    public IServerErrorReport? Next { get; set; }

    /// <summary>How many reports and replies went by.</summary>
    public long Seen { get; private set; }

    /// <summary>Why the last request after <paramref name="mark"/> that never reached the server failed; none when there was none.</summary>
    public string? UnreachableSince(long mark) => _unreachable is { } u && u.At > mark ? Describe(u.Code) : null;

    /// <summary>Whether a request after <paramref name="mark"/> got a successful reply from the backend: it can be reached.</summary>
    public bool BackendAnsweredSince(long mark) => _answered > mark;

    /// <summary>The code of the last deletion answer after <paramref name="mark"/> ("0": deleted); none before one came.</summary>
    public string? DestroyCodeSince(long mark) => _destroyed is { } d && d.At > mark ? d.Code : null;

    /// <summary>A transport failure (its local error code) as the player reads it.</summary>
    public static string Describe(int code) => code switch
    {
        (int)LocalErrorCode.HttpConnectionTimedOut => "connecting timed out",
        (int)LocalErrorCode.HttpTimedOut => "no answer in time",
        _ => "the connection failed",
    };

    public void InvalidData(InvalidDataType type, string scene, string taskId, string content) =>
        Next?.InvalidData(type, scene, taskId, content);

    public void ServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content)
    {
        Seen++;
        // The transport reports a request that got no reply with its local error code; a reply with an HTTP status reached the server.
        if (type == ServerErrorType.ServerOtherError && int.TryParse(remoteCode, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code)
            && code is (int)LocalErrorCode.HttpError or (int)LocalErrorCode.HttpConnectionTimedOut or (int)LocalErrorCode.HttpTimedOut)
            _unreachable = (Seen, code);
        Next?.ServerError(type, scene, taskId, remoteCode, remoteMsg, content);
    }

    public override Task<HttpResponse> OnResponse(HttpResponse httpHttpResponse, HttpRequest baseHttpRequest)
    {
        Seen++;
        if (httpHttpResponse.IsSuccess) _answered = Seen;
        if (baseHttpRequest.Url?.EndsWith(DestroyPath, StringComparison.Ordinal) == true) _destroyed = (Seen, CodeOf(httpHttpResponse));
        return Task.FromResult(httpHttpResponse);
    }

    // The "code" of a JSON reply envelope; the HTTP status when there is none.
    private static string CodeOf(HttpResponse reply)
    {
        try
        {
            if (reply.RawData is { Length: > 0 } data && JToken.Parse(Encoding.UTF8.GetString(data)) is JObject envelope && envelope["code"] is { } code)
                return code.ToString();
        }
        catch (Newtonsoft.Json.JsonException) { }
        return "HTTP " + reply.StatusCode.ToString(CultureInfo.InvariantCulture);
    }
}
