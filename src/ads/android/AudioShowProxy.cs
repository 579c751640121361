using GameEngine.Java;
using ZorSDK.Android;

/// <summary>
/// The SDK's audio-show listener with the handlers captured when the show was asked. Its callbacks
/// run on the calling Java thread; an absent handler is skipped and a handler's exception is logged
/// there, never reaching the SDK.
/// </summary>
public class AudioShowProxy : JavaProxy
{
    private readonly Action? OnImpression;
    private readonly Action? OnClick;
    private readonly Action<int, string>? OnError;
    private readonly Action? OnReward;
    private readonly Action? OnClose;

    public AudioShowProxy(Action? impression, Action? click, Action<int, string>? error, Action? reward, Action? close)
        : base(AndroidAudioAd.ShowListener)
    {
        OnImpression = impression;
        OnClick = click;
        OnError = error;
        OnReward = reward;
        OnClose = close;
    }

    public void onImpression() => ProxyGuard.Run("ZorAudioShowListener.onImpression", OnImpression);

    public void onClick() => ProxyGuard.Run("ZorAudioShowListener.onClick", OnClick);

    public void onError(int code, string? msg)
    {
        var error = OnError;
        if (error != null) ProxyGuard.Run("ZorAudioShowListener.onError", () => error(code, msg!));
    }

    public void onReward() => ProxyGuard.Run("ZorAudioShowListener.onReward", OnReward);

    public void onClose() => ProxyGuard.Run("ZorAudioShowListener.onClose", OnClose);
}
