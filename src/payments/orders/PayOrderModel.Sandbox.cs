using ZorCommon.Pay.Bean;
using ZorSDK.InAppPurchase;

namespace ZorCommon.Pay;

public partial class PayOrderModel
{
    /// <summary>
    /// A store-like result record of a sandbox purchase: order number "dev_" + the serial id, the request's placement
    /// and a new developer extra (which also records the placement as the last one bought). <paramref name="result"/>
    /// is not used. A failure to build the extra passes to the caller.
    /// </summary>
    public PurchaseOrderInfo MockPayResponse(int result, PayReq payReq, string serialID) =>
        MockPayResponse(result, payReq, serialID, PayAccount.GetOpenId());

    /// <summary>The same, for a purchase that <paramref name="payer"/> started.</summary>
    internal PurchaseOrderInfo MockPayResponse(int result, PayReq payReq, string serialID, string? payer)
    {
        var extra = CreatePayData(payReq, serialID, payer);
        return new PurchaseOrderInfo
        {
            orderNum = "dev_" + serialID,
            placementId = payReq.GetPlacementId(),
            developerExtra = extra,
        };
    }
}
