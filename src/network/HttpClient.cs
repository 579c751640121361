using GameEngine;

namespace ZorCommon.Network;

/// <summary>
/// The request pipeline: reachability test, global-context merge, the interceptors' request hooks,
/// the transport engine, the reply hooks and the request kind's parse. Runs on the main thread.
/// A typed request never fails towards its caller: every failure ends in the default reply.
/// </summary>
public class HttpClient
{
    private readonly List<Interceptor> _interceptors;
    private readonly IHttpEngine _httpEngine;

    /// <summary>The configuration; its <see cref="HttpConfig.BaseUrl"/> is the default base of the facade's URLs.</summary>
    public HttpConfig HttpConfig;

    /// <summary>Makes a client over the engine and hands the engine the configuration.</summary>
    public HttpClient(IHttpEngine httpEngine, HttpConfig config)
    {
        ArgumentNullException.ThrowIfNull(httpEngine);
        _interceptors = new List<Interceptor>();
        _httpEngine = httpEngine;
        httpEngine.SetConfig(config);
        HttpConfig = config;
        GlobalContext = new Dictionary<string, object?>(StringComparer.Ordinal);
    }

    /// <summary>Values every typed request receives in its context (keys it does not hold itself).</summary>
    public Dictionary<string, object?> GlobalContext { get; set; }

    /// <summary>The interceptors in registration order (a copy).</summary>
    internal IReadOnlyList<Interceptor> Interceptors => _interceptors.ToArray();

    /// <summary>The transport engine.</summary>
    internal IHttpEngine Engine => _httpEngine;

    /// <summary>
    /// Sends a typed request through the pipeline and completes on the main thread with the parsed
    /// reply. Never fails: without network, or on any error of the merge, a hook, the engine or the
    /// parse, it logs, reports (error path only) and completes with <see cref="DefaultData{T}"/>.
    /// A parse that yields nothing also completes with the default, so an envelope type always gets an envelope.
    /// </summary>
    public async Task<T?> Send<T>(HttpRequest httpRequest, bool useInterceptor = true)
    {
        if (AppInfo.Reachability == NetworkReachability.NotReachable)
        {
            NetworkUtil.Log("NetWorkUtil 没有网络跳过请求,直接返回默认值");
            return DefaultData<T>();
        }
        HttpResponse? reply = null;
        try
        {
            foreach (var entry in GlobalContext)
            {
                httpRequest.Context.TryAdd(entry.Key, entry.Value);
            }
            CredentialMask.RegisterHeld(httpRequest);
            // One snapshot for both hooks: an interceptor added meanwhile joins later requests only.
            var hooks = useInterceptor ? _interceptors.ToArray() : [];
            foreach (var hook in hooks)
            {
                await hook.OnRequest(httpRequest);
            }
            reply = await _httpEngine.Send(httpRequest);
            // A large reply is read on a worker thread first (its text and the envelope the hooks take), so the
            // main thread's frames hold only what binds it.
            var arrived = reply;
            if (httpRequest.ReadsReplyAhead(arrived)) await Task.Run(() => httpRequest.ReadReplyAhead(arrived));
            foreach (var hook in hooks)
            {
                reply = await hook.OnResponse(reply, httpRequest);
            }
            var parsed = httpRequest.ParseResponseBody<T>(reply);
            return parsed is null ? DefaultData<T>() : parsed;
        }
        catch (Exception e)
        {
            // The engine has logged why it got no reply; what the missing body breaks after it says nothing new.
            if (!IsEngineFailure(reply)) NetworkUtil.LogError(e);
            NetworkUtil.ReportServerError(ServerErrorType.CodeException, "NetWorkUtil", httpRequest.Url ?? "", "", "", e.Message);
            return DefaultData<T>();
        }
    }

    // The reply an engine makes when a request got none (an error, abort or time-out it has logged already).
    private static bool IsEngineFailure(HttpResponse? reply) =>
        reply is { IsSuccess: false, StatusCode: -1, RawData: null };

    /// <summary>Sends through the transport engine alone; an error of the engine's operation fails the call.</summary>
    public Task<HttpResponse> Send(HttpRequest httpRequest) => _httpEngine.Send(httpRequest);

    /// <summary>Appends an interceptor; one added twice runs twice.</summary>
    public void AddInterceptor(Interceptor interceptor)
    {
        ArgumentNullException.ThrowIfNull(interceptor);
        _interceptors.Add(interceptor);
    }

    /// <summary>Adds a new key to the global context; raises when the key is already present.</summary>
    public void AddContext(string key, object? value) => GlobalContext.Add(key, value);

    /// <summary>
    /// The default reply of type T: a new envelope with code -1 for <see cref="Result"/> and any
    /// <see cref="Result{T}"/>; none for every other type (or when making the default fails, which is logged).
    /// </summary>
    public static T? DefaultData<T>()
    {
        try
        {
            var type = typeof(T);
            if (type == typeof(Result)) return (T)(object)new Result();
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Result<>))
                return (T)Activator.CreateInstance(type)!;
            return default;
        }
        catch (Exception e)
        {
            NetworkUtil.LogError(e);
            return default;
        }
    }
}
