using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// The simulated plug-in's banners. Each load or show reads the placement and layout back through the
/// listener's getters on the plug-in's thread and answers there: a load per the placement's script
/// (<c>onAdLoaded</c> or <c>onAdError</c>); a show of a loaded banner puts it on screen and runs its
/// steps (by default one impression); a show of a banner never loaded answers an error with code 2002.
/// A banner stays on screen until hidden.
/// </summary>
public sealed class BannerAdSim : IBannerAdSim
{
    private readonly ZorlaniSDKQuiloPlugin _plugin;
    private readonly object _gate = new();
    private readonly List<BannerRequest> _requests = new();

    internal BannerAdSim(ZorlaniSDKQuiloPlugin plugin) => _plugin = plugin;

    /// <summary>The listener of the latest banner call.</summary>
    public JavaProxy? LastListener { get; private set; }

    /// <summary>Every banner call so far, oldest first, as read on the plug-in's thread.</summary>
    public IReadOnlyList<BannerRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public void LoadBannerAd(JavaProxy? listener) => Load("loadBannerAd", listener);

    public void LoadFixedBannerAd(JavaProxy? listener) => Load("loadFixedBannerAd", listener);

    public void LoadCachedBannerAd(JavaProxy? listener) => Load("loadCachedBannerAd", listener);

    public bool IsBannerAdAvailable(string? placementId) => _plugin.Stage.IsLoaded(SimAdFormat.Banner, placementId);

    public void ShowBannerAd(JavaProxy? listener)
    {
        if (listener == null) return;
        LastListener = listener;
        _plugin.OnSdkThread(() =>
        {
            var request = Read("showBannerAd", listener);
            if (_plugin.Stage.IsLoaded(SimAdFormat.Banner, request.PlacementId))
                _plugin.Stage.Start(SimAdFormat.Banner, request.PlacementId, listener, request.Layout, _plugin.Placement(request.PlacementId).TitleText);
            else _plugin.Stage.NotReady(SimAdFormat.Banner, request.PlacementId, listener);
        });
    }

    public void HideBannerAd(string? placementId) => _plugin.Stage.Hide(SimAdFormat.Banner, placementId);

    private void Load(string call, JavaProxy? listener)
    {
        if (listener == null) return;
        LastListener = listener;
        _plugin.OnSdkThread(() =>
        {
            var id = Read(call, listener).PlacementId;
            var outcome = _plugin.Placement(id).LoadOutcome;
            if (outcome.Success)
            {
                _plugin.Stage.MarkLoaded(SimAdFormat.Banner, id);
                JavaRuntime.CallProxy(listener, "onAdLoaded", new UlveBannerEntity { AdId = "banner-" + id, PlacementId = id });
            }
            else JavaRuntime.CallProxy(listener, "onAdError", outcome.Code, outcome.Message);
        });
    }

    private BannerRequest Read(string call, JavaProxy listener)
    {
        int Int(string getter) => (int)JavaRuntime.CallProxy(listener, getter)!;
        var layout = new AdLayout(Int("getPoX"), Int("getPoY"), Int("getSizeWidth"), Int("getSizeHeight"), Int("getFixedPos"), Int("getOffsetX"), Int("getOffsetY"), 0);
        var request = new BannerRequest(call, (string?)JavaRuntime.CallProxy(listener, "getBannerID") ?? "", layout,
            (string?)JavaRuntime.CallProxy(listener, "toString") ?? "", Environment.CurrentManagedThreadId);
        lock (_gate) _requests.Add(request);
        return request;
    }
}
