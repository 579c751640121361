using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The SDK's audio-fetch listener with the handlers captured when the fetch was asked. Its callbacks
/// run on the calling Java thread; an absent handler is skipped and a handler's exception is logged
/// there, never reaching the SDK.
/// </summary>
public class AudioFetchProxy : JavaProxy
{
    private readonly Action? OnSuccess;
    private readonly Action<int, string>? OnFailed;

    public AudioFetchProxy(Action? onSuccess, Action<int, string>? onFailed) : base(AndroidAudioAd.StartListener)
    {
        OnSuccess = onSuccess;
        OnFailed = onFailed;
    }

    public void startSuccess() => ProxyGuard.Run("ZorAudioStartListener.startSuccess", OnSuccess);

    public void startFailed(int code, string? msg)
    {
        var failed = OnFailed;
        if (failed != null) ProxyGuard.Run("ZorAudioStartListener.startFailed", () => failed(code, msg!));
    }
}
