using System.Reflection;
using ZorCommon.Network;
using ZorSDK.InAppPurchase;
using ZorSDK.InAppPurchase.Interface;

namespace ZorCommon.Pay.Tests;

/// <summary>The test resets of the network and store libraries, which keep them internal to their own tests.</summary>
internal static class Internals
{
    public static void ResetNetwork()
    {
        Invoke(typeof(NetworkUtil), "ResetForTests");
        Invoke(typeof(TimeSync), "Reset");
    }

    /// <summary>The account manager as in a new process, its interceptor out of the chain.</summary>
    public static void ResetAccounts() => Invoke(typeof(ZorCommon.GameLogin.AccountManager), "ResetForTests");

    public static void UseStore(IZorPay? backend) => Invoke(typeof(ZorPay), "UseClient", backend);

    public static IZorPay? CreateStore(GameEngine.RuntimePlatform platform) =>
        (IZorPay?)Invoke(typeof(ZorPay), "CreateClient", platform);

    /// <summary>Prices read only the named cultures of the platform; none goes back to every specific culture.</summary>
    public static void PinCultures(params string[]? cultureNames) => Invoke(typeof(PriceConvertor), "PinCultures", (object?)cultureNames);

    private static object? Invoke(Type type, string name, params object?[] args) =>
        type.GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!.Invoke(null, args);
}
