using GameEngine;
using GameEngine.UI;
using ZorSDK.InAppPurchase;
using ZorSDK.InAppPurchase.Interface;

namespace ZorCommon.Pay.Tests;

/// <summary>
/// A store backend the test scripts: start-up answers (none = never answers) arrive on the main thread after
/// the call returns; the purchase service answers at once like the Android backend; results are given by the test.
/// </summary>
public sealed class ScriptedStore : IZorPay
{
    private readonly Queue<int?> _initAnswers = new();
    private Action<long, string, PurchaseOrderInfo>? _purchaseCallback;

    public List<int> InitModes { get; } = new();
    public List<Action<int, string>?> InitCallbacks { get; } = new();
    public List<string> InitIapUids { get; } = new();
    public List<(string PlacementId, string Extra)> Purchases { get; } = new();
    public Dictionary<string, string?> Placements { get; } = new();

    /// <summary>The code of the next start-up answers; none never answers. Without a script every start succeeds.</summary>
    public void ScriptInit(params int?[] answers)
    {
        foreach (var a in answers) _initAnswers.Enqueue(a);
    }

    /// <summary>Reports a purchase result through the latest purchase callback (on the calling, main, thread).</summary>
    public void Result(long code, string msg, string? extra, string? placementId, string? orderNum = null) =>
        _purchaseCallback!(code, msg, new PurchaseOrderInfo { placementId = placementId, developerExtra = extra, orderNum = orderNum });

    /// <summary>Pays the purchase at the index with the extra that went to the store.</summary>
    public void Pay(int index, string? orderNum = null) =>
        Result(0, "success", Purchases[index].Extra, Purchases[index].PlacementId, orderNum ?? "GPA." + index);

    public void Init(string jixAppId, int mode, Action<int, string>? callback)
    {
        InitModes.Add(mode);
        InitCallbacks.Add(callback);
        var answer = _initAnswers.Count > 0 ? _initAnswers.Dequeue() : 0;
        if (answer is { } code) MainLoop.Post(() => callback?.Invoke(code, code == 0 ? "success" : "fail"));
    }

    /// <summary>Whether the purchase service's start answers only when <see cref="ReleaseInitIap"/> is called.</summary>
    public bool HoldInitIap { get; set; }

    private readonly List<Action<int, string>?> _heldInitIap = new();

    /// <summary>Answers every held start of the purchase service with success, on the calling (main) thread.</summary>
    public void ReleaseInitIap()
    {
        HoldInitIap = false;
        foreach (var callback in _heldInitIap) callback?.Invoke(0, "Success");
        _heldInitIap.Clear();
    }

    public void InitIAP(string uid, Action<int, string>? callback, Action<long, string, PurchaseOrderInfo>? purchase_callback)
    {
        InitIapUids.Add(uid);
        _purchaseCallback = purchase_callback;
        if (HoldInitIap) _heldInitIap.Add(callback);
        else callback?.Invoke(0, "Success");
    }

    public void Purchase(string placementId, string developerExtra) => Purchases.Add((placementId, developerExtra));
    public string? GetPlacementInfo(string placementId) => Placements.GetValueOrDefault(placementId);
    public void SetAutoRestore(bool autoRestoreEnable) { }
    public void SetDownloadListener(Action<int, int, double>? downloadingListener, Action<int, string, string>? downloadedListener) { }
    public string? GetIconAsset(string placementId) => null;
    public string? GetLoadAsset(string placementId) => null;
    public void GetIconTexture(string placementId, Action<Texture?>? onGot) { }
    public void GetIconVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) { }
    public void GetLoadTexture(string placementId, Action<Texture?>? onGot) { }
    public void GetLoadVideo(string placementId, VideoPlayer videoPlayer, Action? onLoaded = null) { }
    public void MonitorForPlacement(string placementId, Action<long>? countingCallback, Action<int, string>? countErrorCallback) { }
    public string? GetPlacementInfos(string groupId) => null;
    public void Restore(Action<long, string, string>? restoreCallback) { }
    public void ReportPlacementShow(string placementId) { }
    public void ReportPlacementGrantFinish(string placementId) { }
}
