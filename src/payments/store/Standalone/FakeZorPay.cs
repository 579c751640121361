using GameEngine;

namespace ZorSDK.InAppPurchase.Standalone;

/// <summary>
/// An empty stand-in of the store SDK with the older call shape (not an <see cref="Interface.IZorPay"/>):
/// every operation does nothing and no callback is ever called.
/// </summary>
public class FakeZorPay
{
#pragma warning disable CS0169 // the object of a mock panel, which nothing in this build sets
    private EngineObject? payObject;
#pragma warning restore CS0169

    /// <summary>Does nothing; <paramref name="callback"/> is never called.</summary>
    public void InitSDK(string casClientId, string jixAppId, int mode, Action<int, string>? callback)
    {
    }

    /// <summary>Does nothing; neither callback is ever called.</summary>
    public void InitIAP(string uid, string accessToken, Action<int, string>? callback, Action<long, string, string, string>? purchase_callback)
    {
    }

    /// <summary>Does nothing.</summary>
    public void Purchase(string placementId, string developerExtra)
    {
    }
}
