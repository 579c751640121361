/*
 * Checks that the Payments, Ads and device dispatchers each have their own object and queue, so
 * that starting or destroying one leaves the others alone. Work posted before a dispatcher's Init,
 * or after its object is destroyed, is dropped and not kept for later. The aliases are needed
 * because two of the classes are both named ThreadUtil.
 */
using GameEngine;
using GameScripts;
using Zor.TestSupport;
using PaymentsThreadUtil = ZorSDK.InAppPurchase.ThreadUtil;
using AdsThreadUtil = global::ThreadUtil;

namespace ZorSDK.InAppPurchase.Tests;

public sealed class DispatcherInstancesTests : EngineHarness
{
    [Fact]
    public void The_three_dispatchers_have_their_own_objects_and_queues()
    {
        var ran = new List<string>();
        PaymentsThreadUtil.Init();
        AdsThreadUtil.RunOnMainThread(() => ran.Add("ads before its Init"));
        NativeServiceThreadUtil.RunOnMainThread(() => ran.Add("device before its Init"));
        PaymentsThreadUtil.RunOnMainThread(() => ran.Add("payments"));
        Frames(1);
        Assert.Equal(["payments"], ran);

        AdsThreadUtil.Init();
        NativeServiceThreadUtil.Init();
        // Two objects now share this name, so the one to destroy has to be picked by its
        // component.
        Assert.Equal(2, EngineObject.FindAll("ThreadUtil").Count);
        Assert.Single(EngineObject.FindAll("NativeServiceThreadUtil"));

        // Destroying the Payments object leaves the Ads one, of the same name, running.
        EngineObject.FindAll("ThreadUtil").Single(o => o.GetComponent<PaymentsThreadUtil>() != null).Destroy();
        AdsThreadUtil.RunOnMainThread(() => ran.Add("ads"));
        PaymentsThreadUtil.RunOnMainThread(() => ran.Add("payments after destroy"));
        NativeServiceThreadUtil.RunOnMainThread(() => ran.Add("device"));
        Frames(1);
        // The order between dispatchers within a frame is not fixed.
        Assert.Equal(["ads", "device"], ran.Skip(1).Order());
    }
}
