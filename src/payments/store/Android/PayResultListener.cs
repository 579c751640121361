using GameEngine;
using GameEngine.Java;

namespace ZorSDK.InAppPurchase.Android;

/// <summary>
/// Proxy of the Java interface com.pask.proj_android_bridge.PayResultListener: the bridge calls it
/// on its own thread. There the proxy builds the purchase report (reading the placement from the
/// bridge); the purchase callback runs on the main thread through the Payments dispatcher. Every
/// success or failure is posted, whatever goes wrong while building its report.
/// </summary>
public class PayResultListener : JavaProxy
{
    internal const string JavaInterface = "com.pask.proj_android_bridge.PayResultListener";

    private readonly Action<long, string, PurchaseOrderInfo>? innerCallback;

    /// <summary>Makes the proxy; an absent callback drops the results.</summary>
    public PayResultListener(Action<long, string, PurchaseOrderInfo>? callback) : base(JavaInterface) => innerCallback = callback;

    /// <summary>Java callback: nothing to report.</summary>
    public void onPayStart() { }

    /// <summary>Java callback: nothing to report.</summary>
    public void onPayDialogShow() { }

    /// <summary>Java callback: nothing to report.</summary>
    public void onPayFinish() { }

    /// <summary>
    /// Java callback of a paid purchase: posts (0, "success", report). The report keeps the bridge's
    /// text in <see cref="PurchaseOrderInfo.originJson"/> even when it cannot be read (an error line then).
    /// </summary>
    public void onPaySuccess(string? json)
    {
        var report = new PurchaseOrderInfo { originJson = json };
        try
        {
            var result = string.IsNullOrEmpty(json) ? null : JsonUtility.FromJson<PurchaseResult>(json);
            if (result != null)
            {
                report.placementId = result.placementId;
                report.orderNum = result.orderNum;
                report.developerExtra = result.developerExtra;
                report.isTest = false;
                FillPlacementInfo(result.placementId, report);
            }
        }
        catch (Exception e)
        {
            EngineLog.Error($"Android purchase success could not be read: {e.GetType().Name}: {e.Message}");
        }
        Post(0, "success", report);
    }

    /// <summary>
    /// Java callback of a failed purchase: posts (code, msg, report) with the placement and developer
    /// extra; a failing placement lookup is logged and the failure still posted.
    /// </summary>
    public void onPayFailed(string? placementId, string? developerExtra, int code, string? msg)
    {
        var report = new PurchaseOrderInfo { placementId = placementId, developerExtra = developerExtra };
        try
        {
            FillPlacementInfo(placementId, report);
        }
        catch (Exception e)
        {
            EngineLog.Error($"Android purchase failure could not read its placement: {e.GetType().Name}: {e.Message}");
        }
        Post(code, msg ?? "", report);
    }

    private void Post(long code, string message, PurchaseOrderInfo report)
    {
        var callback = innerCallback;
        if (callback != null) ThreadUtil.RunOnMainThread(() => callback(code, message, report));
    }

    private static void FillPlacementInfo(string? placementId, PurchaseOrderInfo report)
    {
        if (string.IsNullOrEmpty(placementId)) return;
        using var bridgeClass = new JavaClass(AndroidZorPay.BridgeClassName);
        using var bridge = bridgeClass.CallStatic<JavaObject>("getInstance");
        if (bridge == null) return;
        var text = bridge.Call<string>("getPlacementInfo", placementId);
        var info = string.IsNullOrEmpty(text) ? null : JsonUtility.FromJson<PlacementInfo>(text);
        if (info == null) return;
        report.productId = info.productId;
        report.productName = info.productName;
        report.productPrice = info.productPrice;
        report.productCurrency = info.productCurrency;
        report.productPriceAmountMicros = info.productPriceAmountMicros;
    }
}
