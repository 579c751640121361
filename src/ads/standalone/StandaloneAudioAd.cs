namespace ZorSDK.Standalone;

/// <summary>
/// The audio-ad backend of builds without the ad SDK: every placement is available, a fetch succeeds
/// and a show makes one impression (no click, reward or close follows). Events are raised on the
/// caller's thread before the call returns; it logs nothing, keeps no state and never fails.
/// </summary>
public class StandaloneAudioAd : IAudioAd
{
    public event Action? OnFetchSuccess;
    public event Action? OnImpression;

    // Held like every backend's handlers; this backend never fails, is never
    // clicked and never ends, so nothing raises them.
#pragma warning disable CS0067
    public event Action<int, string>? OnFetchFailed;
    public event Action? OnClick;
    public event Action<int, string>? OnError;
    public event Action? OnReward;
    public event Action? OnClose;
#pragma warning restore CS0067

    /// <summary>Raises <see cref="OnFetchSuccess"/> at once.</summary>
    public void StartFetch(string placementId) => OnFetchSuccess?.Invoke();

    /// <summary>Raises <see cref="OnImpression"/> at once; nothing follows.</summary>
    public void Show(string placementId) => OnImpression?.Invoke();

    /// <summary>Does nothing.</summary>
    public void Pause(string placementId)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Resume(string placemnetId)
    {
    }

    /// <summary>True for every placement.</summary>
    public bool IsAvailable(string placementId) => true;

    /// <summary>Does nothing.</summary>
    public void SetVarloConfig(string host, string stationId, Dictionary<string, string>? extraData)
    {
    }
}
