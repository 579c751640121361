using DeviceSim.Android;
using GameEngine;

namespace GlimmerForge;

/// <summary>
/// The simulated SDKs of the device the game plays on. On the simulated Android device it sets the
/// engine's platform and installs the ad plug-in, the store payment bridge and the utility classes
/// on the engine's Java side, before any facade binds to them; on the other devices it installs
/// nothing and every part is none (the facades stay inert there). Main thread.
/// </summary>
public sealed class DeviceSims
{
    private const string DeviceIdKey = "glimmerforge.device.id";

    private DeviceSims(ZorlaniSDKQuiloPlugin? ads, PaySDKBridgeSim? store, AndroidDeviceScript? device)
    {
        Ads = ads;
        Store = store;
        Device = device;
    }

    /// <summary>The simulated ad plug-in; none off the simulated Android device.</summary>
    public ZorlaniSDKQuiloPlugin? Ads { get; }

    /// <summary>The simulated store payment bridge; none off the simulated Android device.</summary>
    public PaySDKBridgeSim? Store { get; }

    /// <summary>The simulated device's utility classes; none off the simulated Android device.</summary>
    public AndroidDeviceScript? Device { get; }

    /// <summary>
    /// Sets the engine's platform for the mode, gives the engine a device id kept in its key-value
    /// store (made once), and installs the mode's simulated SDKs.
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
        if (mode != DeviceMode.Android) return new DeviceSims(null, null, null);
        return new DeviceSims(ZorlaniSDKQuiloPlugin.Install(), PaySDKBridgeSim.Install(), AndroidDevice.Install());
    }

    private static string StoredDeviceId()
    {
        var store = KeyValueStore.Shared;
        var id = store.GetString(DeviceIdKey);
        if (id.Length > 0) return id;
        id = Guid.NewGuid().ToString("N");
        store.SetString(DeviceIdKey, id);
        return id;
    }
}
