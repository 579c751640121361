/// <summary>
/// A platform backend of <see cref="ZorSDK.ZorAudioAd"/>: audio ads over the game and the Varlo
/// configuration. Called on the main thread; each backend documents the thread of its events.
/// </summary>
public interface IAudioAd
{
    event Action OnFetchSuccess;
    event Action<int, string> OnFetchFailed;
    event Action OnImpression;
    event Action OnClick;
    event Action<int, string> OnError;
    event Action OnReward;
    event Action OnClose;

    /// <summary>Fetches an audio ad for the placement; the answer comes as an event.</summary>
    void StartFetch(string placementId);

    /// <summary>Plays the placement's audio ad; its progress comes as events.</summary>
    void Show(string placementId);

    void Pause(string placementId);

    void Resume(string placemnetId);

    /// <summary>Whether an audio ad of the placement is ready; false when the SDK is missing.</summary>
    bool IsAvailable(string placementId);

    /// <summary>Configures the audio-ad platform: host, station and extra key-value data (none allowed).</summary>
    void SetVarloConfig(string host, string stationId, Dictionary<string, string>? extraData);
}
