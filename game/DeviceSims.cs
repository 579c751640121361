using DeviceSim.Android;
using GameEngine;

namespace GlimmerForge;

/// <summary>
/// The simulated SDKs of the device the game plays on, installed before any facade binds to them. On
/// the simulated Android device: the ad plug-in, the store payment bridge and the utility classes on the
/// engine's Java side. On the simulated iOS device: the iOS ad and store plug-ins, which call back from
/// their own native threads. On a desktop nothing (the standalone backends need none). The parts of
/// other devices are none. Main thread.
/// </summary>
public sealed class DeviceSims
{
    private const string DeviceIdKey = "glimmerforge.device.id";

    private DeviceSims(ZorlaniSDKQuiloPlugin? ads, PaySDKBridgeSim? store, AndroidDeviceScript? device,
        DeviceSim.iOS.AdPluginSim? iosAds = null, DeviceSim.iOS.StorePluginSim? iosStore = null)
    {
        Ads = ads;
        Store = store;
        Device = device;
        IosAds = iosAds;
        IosStore = iosStore;
    }

    /// <summary>The simulated iOS ad plug-in; none off the simulated iOS device.</summary>
    public DeviceSim.iOS.AdPluginSim? IosAds { get; }

    /// <summary>The simulated iOS store plug-in; none off the simulated iOS device.</summary>
    public DeviceSim.iOS.StorePluginSim? IosStore { get; }

    /// <summary>The simulated ad plug-in; none off the simulated Android device.</summary>
    public ZorlaniSDKQuiloPlugin? Ads { get; }

    /// <summary>The simulated store payment bridge; none off the simulated Android device.</summary>
    public PaySDKBridgeSim? Store { get; }

    /// <summary>The simulated device's utility classes; none off the simulated Android device.</summary>
    public AndroidDeviceScript? Device { get; }

    /// <summary>
    /// Sets the engine's platform for the mode, gives the engine a device id kept in its key-value
    /// store (made once; for this run only while the store takes no writes), and installs the mode's simulated SDKs.
    /// </summary>
    public static DeviceSims Install(DeviceMode mode)
    {
        AppInfo.Platform = mode switch
        {
            DeviceMode.Android => RuntimePlatform.Android,
            DeviceMode.SimIos => RuntimePlatform.iOS,
            _ => RuntimePlatform.Desktop,
        };
        if (string.IsNullOrEmpty(AppInfo.DeviceId)) AppInfo.DeviceId = StoredDeviceId();
        if (mode == DeviceMode.SimIos) return new DeviceSims(null, null, null, DeviceSim.iOS.AdPluginSim.Install(), DeviceSim.iOS.StorePluginSim.Install());
        if (mode != DeviceMode.Android) return new DeviceSims(null, null, null);
        return new DeviceSims(ZorlaniSDKQuiloPlugin.Install(), PaySDKBridgeSim.Install(), AndroidDevice.Install());
    }

    private static string StoredDeviceId()
    {
        var store = KeyValueStore.Shared;
        var id = store.GetString(DeviceIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        // A store that takes no writes (opened read-only) has logged the failure: the id holds for this run only.
        try { store.SetString(DeviceIdKey, id); }
        catch (System.Data.Common.DbException) { }
        return id;
    }
}
