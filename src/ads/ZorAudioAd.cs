using System.Globalization;

namespace ZorSDK;

/// <summary>
/// Audio ads played over the game: one facade for the process, with class-wide events and the
/// <see cref="isShowing"/> flag. Operations run on the main thread. The backend's events arrive on
/// the SDK's thread, where they are logged and queued to the ad dispatcher: the game's handlers and
/// every change of <see cref="isShowing"/> run on the main thread, and never while no plug-in client
/// <c>Init</c> has started the dispatcher. Without a backend the operations only log.
/// </summary>
public class ZorAudioAd
{
    private static ZorAudioAd? instance;
    private static volatile bool showing;

    private IAudioAd? client;

    private ZorAudioAd()
    {
    }

    public static event Action? OnFetchSuccess;
    public static event Action<int, string>? OnFetchFailed;
    public static event Action? OnImpression;
    public static event Action? OnClick;
    public static event Action<int, string>? OnError;
    public static event Action? OnReward;
    public static event Action? OnClose;

    /// <summary>True from a handled impression until a handled close or an error other than code -1.</summary>
    public static bool isShowing
    {
        get => showing;
        private set => showing = value;
    }

    /// <summary>The single facade; the first call makes it and its backend and subscribes once.</summary>
    public static ZorAudioAd GetInstance()
    {
        if (instance != null) return instance;
        var created = new ZorAudioAd();
        instance = created;
        created.client = AdBackends.Audio();
        if (created.client != null) Subscribe(created.client);
        return created;
    }

    /// <summary>Forgets the facade, its handlers and the showing flag (tests).</summary>
    internal static void ResetForTests()
    {
        instance = null;
        isShowing = false;
        OnFetchSuccess = null;
        OnFetchFailed = null;
        OnImpression = null;
        OnClick = null;
        OnError = null;
        OnReward = null;
        OnClose = null;
    }

    public void StartFetch(string placementId)
    {
        ZorUtil.Log("audio ad start fetch " + placementId);
        client?.StartFetch(placementId);
    }

    /// <summary>Plays the placement's audio ad, only when it is available (otherwise a log line and no event).</summary>
    public void Show(string placementId)
    {
        if (!IsAvailable(placementId))
        {
            ZorUtil.Log("audio ad could not show casue not available. " + placementId);
            return;
        }
        ZorUtil.Log("audio ad show " + placementId);
        client?.Show(placementId);
    }

    /// <summary>Whether an audio ad of the placement is ready; false without a backend.</summary>
    public bool IsAvailable(string placementId)
    {
        var available = client != null && client.IsAvailable(placementId);
        ZorUtil.Log(string.Format("{0} audio ad isAvailable: {1}", placementId, available));
        return available;
    }

    public void Pause(string placementId)
    {
        ZorUtil.Log("audio ad pause " + placementId);
        client?.Pause(placementId);
    }

    public void Resume(string placementId)
    {
        ZorUtil.Log("audio ad resume " + placementId);
        client?.Resume(placementId);
    }

    /// <summary>Configures the audio-ad platform; the extra configuration may be none.</summary>
    public void SetVarloConfig(string host, string stationId, Dictionary<string, string>? extraConfig)
    {
        ZorUtil.Log("AudioAds SetVariloConfig. host:" + host + ", stationId:" + stationId);
        client?.SetVarloConfig(host, stationId, extraConfig);
    }

    // Shared class-wide handlers: they log on the SDK's thread and queue the rest. Fetch success, click and
    // reward take the game's list as it stands when the SDK calls; the others read it when the action runs.
    private static void Subscribe(IAudioAd c)
    {
        c.OnFetchSuccess += () =>
        {
            ZorUtil.Log("AudioAd OnFetchSuccess.");
            var handlers = OnFetchSuccess;
            if (handlers != null) ThreadUtil.RunOnMainThread(handlers);
        };
        c.OnFetchFailed += (code, msg) =>
        {
            ZorUtil.LogError(Coded("AudioAd OnFetchFailed. code:{0}, msg:{1}", code, msg));
            ThreadUtil.RunOnMainThread(() => OnFetchFailed?.Invoke(code, msg));
        };
        c.OnImpression += () =>
        {
            ZorUtil.Log("AudioAd OnImpression.");
            ThreadUtil.RunOnMainThread(() =>
            {
                isShowing = true;
                OnImpression?.Invoke();
            });
        };
        c.OnClick += () =>
        {
            ZorUtil.Log("AudioAd OnClick.");
            var handlers = OnClick;
            if (handlers != null) ThreadUtil.RunOnMainThread(handlers);
        };
        c.OnError += (code, msg) =>
        {
            ZorUtil.LogError(Coded("AudioAd OnError. code:{0}, msg:{1}", code, msg));
            ThreadUtil.RunOnMainThread(() =>
            {
                // -1 reports trouble with the server, not the end of the ad being played.
                if (code != -1) isShowing = false;
                OnError?.Invoke(code, msg);
            });
        };
        c.OnReward += () =>
        {
            ZorUtil.Log("AudioAd OnReward");
            var handlers = OnReward;
            if (handlers != null) ThreadUtil.RunOnMainThread(handlers);
        };
        c.OnClose += () =>
        {
            ZorUtil.Log("AudioAd Close");
            ThreadUtil.RunOnMainThread(() =>
            {
                isShowing = false;
                OnClose?.Invoke();
            });
        };
    }

    private static string Coded(string format, int code, string message) => string.Format(CultureInfo.InvariantCulture, format, code, message);
}
