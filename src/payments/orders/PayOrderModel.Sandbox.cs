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
    public PurchaseOrderInfo MockPayResponse(int result, PayReq payReq, string serialID)
    {
        var extra = CreatePayData(payReq, serialID);
        return new PurchaseOrderInfo
        {
            orderNum = "dev_" + serialID,
            placementId = payReq.GetPlacementId(),
            developerExtra = extra,
        };
    }
}
