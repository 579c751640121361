using System.Diagnostics.CodeAnalysis;
using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// The backend client's static facade: configuration, error sink, global context, interceptors,
/// one typed request per request kind, the raw resend and the subsystem's log. Call from the main
/// thread; every asynchronous operation resumes there. Everything but the sink, the adapter and
/// <see cref="GetHttpConfig"/> needs <see cref="Init"/> first and raises <see cref="InvalidOperationException"/> before it.
/// </summary>
public class NetworkUtil
{
    /// <summary>Prefix of every log line of the subsystem.</summary>
    public const string LOGTag = "[ZorCommon.Network]";

    private static HttpClient? _httpClient;
    private static HttpConfig? _httpConfig;

    /// <summary>The game's error sink; while empty every report is skipped. Errors it raises are logged, never passed on.</summary>
    public static IServerErrorReport? ErrorReporter { get; set; }

    /// <summary>The game's Protocol Buffers hooks.</summary>
    public static IProtoParseAdapter? ProtoParseAdapter { get; set; }

    /// <summary>Whether <see cref="Init"/> has run.</summary>
    internal static bool IsInitialized => _httpClient != null;

    /// <summary>The client made by the last <see cref="Init"/>.</summary>
    internal static HttpClient Client => _httpClient ?? throw NotInitialized();

    /// <summary>
    /// Stores the configuration and makes a new client over a new transport engine with the standard
    /// interceptors. Interceptors and global context of an earlier client stay with that client.
    /// </summary>
    public static void Init(HttpConfig httpConfig)
    {
        ArgumentNullException.ThrowIfNull(httpConfig);
        _httpConfig = httpConfig;
        var client = new HttpClient(new BriskletEngine(), httpConfig);
        client.AddInterceptor(new LogInterceptor());
        client.AddInterceptor(new TimeSyncInterceptor());
        client.AddInterceptor(new CommJsonRequestErrorInterceptor());
        _httpClient = client;
    }

    /// <summary>Sets (or with none clears) the game's error sink.</summary>
    public static void SetErrorReport(IServerErrorReport? serverErrorReport) => ErrorReporter = serverErrorReport;

    /// <summary>Sets the game's Protocol Buffers hooks.</summary>
    public static void SetProtoAdapter(IProtoParseAdapter? protoParseAdapter) => ProtoParseAdapter = protoParseAdapter;

    /// <summary>Appends an interceptor to the client's list.</summary>
    public static void AddInterceptor(Interceptor interceptor) => Client.AddInterceptor(interceptor);

    public static void SetOpenId(string? openId) => Client.GlobalContext[HttpContextKey.OpenId] = openId;
    public static void SetAccessToken(string? accessToken) => Client.GlobalContext[HttpContextKey.AccessToken] = LogSecrets.Held(accessToken);
    public static void SetClientKey(string? clientKey) => Client.GlobalContext[HttpContextKey.ClientKey] = clientKey;
    public static void SetClientSecret(string? clientSecret) => Client.GlobalContext[HttpContextKey.ClientSecret] = LogSecrets.Held(clientSecret);
    public static void SetLanguage(string? language) => Client.GlobalContext[HttpContextKey.Language] = language;
    public static void SetAppVerCode(string? appVerCode) => Client.GlobalContext[HttpContextKey.AppVerCode] = appVerCode;

    /// <summary>Stores any value under any key in the global context, replacing an earlier value.</summary>
    public static void AddContext(string key, object? value)
    {
        if (CredentialMask.IsCredential(key)) LogSecrets.Register(value as string);
        Client.GlobalContext[key] = value;
    }

    /// <summary>The global context map itself (changes to it change the context).</summary>
    public static Dictionary<string, object?> GetAllContext() => Client.GlobalContext;

    /// <summary>The text under the key; none when not text; raises <see cref="KeyNotFoundException"/> for a key never stored.</summary>
    public static string? GetOpenId() => GetText(HttpContextKey.OpenId);
    public static string? GetAccessToken() => GetText(HttpContextKey.AccessToken);
    public static string? GetClientKey() => GetText(HttpContextKey.ClientKey);
    public static string? GetClientSecret() => GetText(HttpContextKey.ClientSecret);
    public static string? GetLanguage() => GetText(HttpContextKey.Language);
    public static string? GetAppVerCode() => GetText(HttpContextKey.AppVerCode);

    private static string? GetText(string key) => Client.GlobalContext[key] as string;

    /// <summary>
    /// A plain JSON request to base + path; completes on the main thread with the parsed reply,
    /// or the default reply on any failure (never fails once initialised). A given <paramref name="context"/>
    /// becomes the request's context itself (the global context fills the keys it lacks), so hooks can read marks set there.
    /// </summary>
    public static async Task<T?> JsonRequest<T>(string path, Dictionary<string, object?>? body = null, HttpMethods method = HttpMethods.Post,
        string? baseUrl = null, bool useInterceptor = true, Dictionary<string, object?>? context = null)
    {
        var client = Client;
        var request = new NormalJsonRequest { Url = BuildUrl(client, baseUrl, path), Method = method };
        if (body != null) request.Params = body;
        if (context != null) request.Context = context;
        return await client.Send<T>(request, useInterceptor);
    }

    /// <summary>
    /// A multipart form request to base + path; completes on the main thread with the parsed reply,
    /// or the default reply on any failure. A given <paramref name="context"/> becomes the request's context itself.
    /// </summary>
    public static async Task<T?> FormRequest<T>(string path, Dictionary<string, object?>? body = null, HttpMethods method = HttpMethods.Post,
        string? baseUrl = null, bool useInterceptor = true, Dictionary<string, object?>? context = null)
    {
        var client = Client;
        var request = new NormalFormRequest { Url = BuildUrl(client, baseUrl, path), Method = method };
        if (body != null) request.Params = body;
        if (context != null) request.Context = context;
        return await client.Send<T>(request, useInterceptor);
    }

    /// <summary>
    /// A Protocol Buffers dispatch request to base + (path, or "/pb/dispatch" when none). A given
    /// <paramref name="context"/> becomes the request's context itself. Completes on the main thread
    /// with the reply's code and msg, and its message when it is a T; code -1 when the reply parsed to nothing,
    /// and for a none message (the pipeline's error path, with its report).
    /// </summary>
    public static async Task<Result<T>> ProtoRequest<T>(IMessageRequest? message, int apiVerCode = 0, Dictionary<string, object?>? context = null,
        string? baseUrl = null, string? path = null, bool useInterceptor = true) where T : IMessageResponse
    {
        var client = Client;
        var request = new ProtoRequest(message, apiVerCode);
        if (context != null) request.Context = context;
        request.Url = BuildUrl(client, baseUrl, path ?? "/pb/dispatch");
        var reply = await client.Send<Result<IMessageResponse>>(request, useInterceptor);
        if (reply == null) return Result<T>.Fail();
        var result = new Result<T> { code = reply.code, msg = reply.msg };
        if (reply.data is T typed) result.data = typed;
        return result;
    }

    /// <summary>
    /// An encrypted JSON request with a map as its data (both maps used as they are); completes on the
    /// main thread with the parsed reply, or the default reply on any failure.
    /// </summary>
    public static async Task<T?> JsonEncryptedRequest<T>(string path, Dictionary<string, object?>? body = null, Dictionary<string, object?>? data = null,
        HttpMethods method = HttpMethods.Post, string? baseUrl = null, bool useInterceptor = true)
    {
        var client = Client;
        var request = new EncryptedRequest(body, data) { Url = BuildUrl(client, baseUrl, path), Method = method };
        return await client.Send<T>(request, useInterceptor);
    }

    /// <summary>
    /// An encrypted JSON request whose data is any object, converted through its JSON form into a map.
    /// <paramref name="data"/> is required here so that calls without data pick the map form unambiguously;
    /// none still means the map form without data. Fails with the conversion error (before anything is sent)
    /// when the object's JSON is not a JSON object.
    /// </summary>
    public static async Task<T?> JsonEncryptedRequest<T>(string path, Dictionary<string, object?>? body, object? data,
        HttpMethods method = HttpMethods.Post, string? baseUrl = null, bool useInterceptor = true)
    {
        _ = Client;
        Dictionary<string, object?>? map = null;
        if (data != null)
        {
            ObscureCheck.CheckClass(data.GetType());
            map = ToMap(NetworkJson.Serialize(data));
        }
        return await JsonEncryptedRequest<T>(path, body, map, method, baseUrl, useInterceptor);
    }

    private static Dictionary<string, object?> ToMap(string json)
    {
        if (NetworkJson.Parse(json) is not Newtonsoft.Json.Linq.JObject obj)
            throw new Newtonsoft.Json.JsonSerializationException("The data does not convert to a JSON object.");
        return (Dictionary<string, object?>)NetworkJson.ToPlain(obj)!;
    }

    /// <summary>Sends a built request through the transport engine alone; fails when the engine's operation fails.</summary>
    public static async Task<HttpResponse> RawRequest(HttpRequest httpRequest) => await Client.Send(httpRequest);

    /// <summary>The configuration given to <see cref="Init"/>; none before.</summary>
    public static HttpConfig? GetHttpConfig() => _httpConfig;

    /// <summary>
    /// Whether log lines are written. Callers test it before building a line that costs work (masking a body,
    /// rendering a message), so that logging off costs nothing; a usage error before <see cref="Init"/>, like the lines.
    /// </summary>
    internal static bool LogEnabled => (_httpConfig ?? throw NotInitialized()).EnableLog;

    /// <summary>
    /// An info line, written only when logging is on; every line is bounded (see <see cref="LogText"/>). Outside text
    /// in it (a body, a message) must come masked (<see cref="LogText.Body"/>).
    /// </summary>
    public static void Log(string? message) => Write(EngineLogLevel.Info, message, false);

    /// <summary>A warning line, written only when logging is on; masked whole.</summary>
    public static void LogWarning(object? message) => Write(EngineLogLevel.Warning, message, true);

    /// <summary>An error line (an exception with its trace), written only when logging is on; masked whole.</summary>
    public static void LogError(object? message) => Write(EngineLogLevel.Error, message, true);

    /// <summary>
    /// An error line that also works before <see cref="Init"/> (then straight to the engine log),
    /// for code that must never raise because the facade is not set up.
    /// </summary>
    internal static void LogErrorFallback(object? message)
    {
        if (IsInitialized) LogError(message);
        else EngineLog.Error(LOGTag + LogText.Line(CredentialMask.MaskAll(message is Exception e ? LogEscape.Exception(e) : message?.ToString())));
    }

    /// <summary>
    /// A <see cref="IServerErrorReport.ServerError"/> report when a sink is set; a sink that raises is logged. Every
    /// text may hold or quote a reply, so each is masked (<see cref="CredentialMask.MaskAll"/>).
    /// </summary>
    internal static void ReportServerError(ServerErrorType type, string scene, string taskId, string remoteCode, string remoteMsg, string content)
    {
        var sink = ErrorReporter;
        if (sink == null) return;
        try
        {
            sink.ServerError(type, scene, CredentialMask.MaskAll(taskId), CredentialMask.MaskAll(remoteCode),
                CredentialMask.MaskAll(remoteMsg), CredentialMask.MaskAll(content));
        }
        catch (Exception e) { LogSinkFailure(e); }
    }

    /// <summary>An <see cref="IServerErrorReport.InvalidData"/> report when a sink is set; a sink that raises is logged.</summary>
    internal static void ReportInvalidData(InvalidDataType type, string scene, string taskId, string content)
    {
        var sink = ErrorReporter;
        if (sink == null) return;
        try { sink.InvalidData(type, scene, CredentialMask.MaskAll(taskId), CredentialMask.MaskAll(content)); }
        catch (Exception e) { LogSinkFailure(e); }
    }

    private static void LogSinkFailure(Exception e) => LogErrorFallback("The error sink raised: " + LogEscape.Exception(e));

    internal static string BuildUrl(HttpClient client, string? baseUrl, string? path) =>
        (baseUrl ?? client.HttpConfig.BaseUrl ?? "") + (path ?? "");

    // Info lines are the library's own, built with their outside parts masked and bounded (LogText.Body); warnings
    // and errors carry messages and exceptions that may quote a reply, and are masked whole.
    private static void Write(EngineLogLevel level, object? message, bool whole)
    {
        var config = _httpConfig ?? throw NotInitialized();
        if (!config.EnableLog) return;
        // A failure is one line on the console and in the game's panel; its stack goes to the log file only. An
        // error's message may quote the reply: its line breaks are escaped, its stack keeps its lines.
        Func<string?, string> mask = whole ? CredentialMask.MaskAll : t => UserInfoMask.Mask(CredentialMask.MaskErrorText(t));
        if (message is Exception e)
            EngineLog.Write(level, LOGTag + LogText.Line(mask(LogEscape.Text(EngineLog.Summary(e)))), LOGTag + LogText.Line(mask(LogEscape.Exception(e))));
        else EngineLog.Write(level, LOGTag + LogText.Line(mask(message?.ToString())), null);
    }

    [SuppressMessage("Style", "IDE0046")]
    private static InvalidOperationException NotInitialized() =>
        new("NetworkUtil.Init must be called before the backend client is used.");

    /// <summary>Forgets the client, configuration, sink and adapter (tests).</summary>
    internal static void ResetForTests()
    {
        _httpClient = null;
        _httpConfig = null;
        ErrorReporter = null;
        ProtoParseAdapter = null;
    }
}
