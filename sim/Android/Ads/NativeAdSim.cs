using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The simulated plug-in's native templates. A request reads the placement back through the listener
/// on the plug-in's thread and answers <c>onRequestFinish</c> there: code 0 with an ad, or the
/// script's failure code without one (<see cref="AdPlacementScript.DeliversNoAd"/>: code 0 and no ad).
/// A show puts the entity it was given on screen and runs its steps (by default one impression),
/// until hidden.
/// </summary>
public sealed class NativeAdSim : INativeAdSim
{
    private readonly ZorlaniSDKQuiloPlugin _plugin;

    internal NativeAdSim(ZorlaniSDKQuiloPlugin plugin) => _plugin = plugin;

    /// <summary>The listener of the latest native call.</summary>
    public JavaProxy? LastListener { get; private set; }

    /// <summary>The entity of the latest show.</summary>
    public UlveNativeEntity? LastShown { get; private set; }

    /// <summary>The listener's text form as read at the latest call.</summary>
    public string? LastListenerText { get; private set; }

    public void LoadNative(JavaProxy? listener)
    {
        if (listener == null) return;
        LastListener = listener;
        _plugin.OnSdkThread(() =>
        {
            var id = Id(listener);
            var script = _plugin.Placement(id);
            if (!script.HoldsLoads) Answer();
            else lock (script.HeldLoads) script.HeldLoads.Enqueue(Answer);

            void Answer()
            {
                var outcome = script.LoadOutcome;
                var result = new UlveEventEntity { AdId = "native-" + id, Code = outcome.Success ? 0 : outcome.Code, Message = outcome.Success ? "success" : outcome.Message };
                UlveNativeEntity? ad = outcome.Success && !script.DeliversNoAd
                    ? new UlveNativeEntity
                    {
                        AdId = "native-" + id, PlacementId = id, Title = script.TitleText, Desc = "A sample native ad",
                        IconUrl = "https://ads.example.invalid/icon.png", ImageUrl = "https://ads.example.invalid/image.png",
                        LinkUrl = "https://ads.example.invalid/", Rating = 4.5f,
                    }
                    : null;
                JavaRuntime.CallProxy(listener, "onRequestFinish", result, ad);
            }
        });
    }

    public void ShowNative(JavaProxy? listener, UlveNativeEntity? ad)
    {
        if (listener == null) return;
        LastListener = listener;
        LastShown = ad;
        _plugin.OnSdkThread(() =>
        {
            var id = Id(listener);
            int Int(string getter) => (int)JavaRuntime.CallProxy(listener, getter)!;
            var layout = new AdLayout(Int("getPoX"), Int("getPoY"), Int("getSizeWidth"), 0, -1, 0, 0, Int("getZorLaniTemplate"));
            _plugin.Stage.Start(SimAdFormat.Native, id, listener, layout, ad?.Title);
        });
    }

    public void HideNative(string? id) => _plugin.Stage.Hide(SimAdFormat.Native, id);

    private string Id(JavaProxy listener)
    {
        LastListenerText = (string?)JavaRuntime.CallProxy(listener, "toString");
        return (string?)JavaRuntime.CallProxy(listener, "getNativeID") ?? "";
    }
}
