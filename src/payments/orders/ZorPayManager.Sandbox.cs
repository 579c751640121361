using GameEngine;
using ZorCommon.Pay.Bean;

namespace ZorCommon.Pay;

// Sandbox purchases: the game's own dialog stands in for the store, and its choice goes through the normal
// result handling as a store-like result, so orders, delivery, listeners and tracking behave as for the store.
public sealed partial class ZorPayManager
{
    /// <summary>How long a delayed sandbox result waits after its first, failed, report.</summary>
    internal static readonly TimeSpan SandboxDelay = TimeSpan.FromMilliseconds(10_000);

    // Nobody waits for a sandbox purchase: a failure of the dialog or of building the record ends it without a
    // result, logged and tracked.
    private async Task SandboxPay(PayReq payReq, string serialID, string payer)
    {
        try
        {
            var choice = await _payAdapter!.OnSandboxShow();
            await SandboxPayCallback(payReq, serialID, payer, choice);
        }
        catch (Exception e)
        {
            LogError(e);
            Track("SandboxPayException", new Dictionary<string, object?> { ["SerialID"] = serialID, ["E"] = e }, LogLevel.Error);
        }
    }

    // A delayed choice first reports a failure, then the final result on the engine's clock ten seconds later.
    private async Task SandboxPayCallback(PayReq payReq, string serialID, string payer, SandboxPayResult result)
    {
        var model = _payOrderModel!;
        long code = -1;
        switch (result)
        {
            case SandboxPayResult.Success:
                code = 0;
                break;
            case SandboxPayResult.Fail:
                code = -1;
                break;
            case SandboxPayResult.DelaySuccess:
                PurchaseCallback(-1, "", model.MockPayResponse(0, payReq, serialID, payer));
                code = 0;
                await Task.Delay(SandboxDelay, EngineClock.Provider);
                break;
            case SandboxPayResult.DelayFail:
                PurchaseCallback(-1, "", model.MockPayResponse(0, payReq, serialID, payer));
                code = -1;
                await Task.Delay(SandboxDelay, EngineClock.Provider);
                break;
            case SandboxPayResult.Cancel:
                code = PayOrderModel.IAPCodeUserCancel;
                break;
        }
        PurchaseCallback(code, "", model.MockPayResponse(0, payReq, serialID, payer));
    }
}
