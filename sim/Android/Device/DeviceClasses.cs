namespace DeviceSim.Android;

/// <summary>The Java classes a simulated device can carry; leave one out to play a device without it.</summary>
[Flags]
public enum DeviceClasses
{
    None = 0,
    /// <summary>com.trelvo.utilcode.util.BarUtils</summary>
    BarUtils = 1,
    /// <summary>com.trelvo.utilcode.util.DeviceUtils</summary>
    DeviceUtils = 2,
    /// <summary>The engine's player class with its activity, window, decor view, insets and cutout.</summary>
    Player = 4,
    /// <summary>com.zorkinda.sorvan.quilolib.utils.AppUtils</summary>
    AppUtils = 8,
    /// <summary>com.zorkinda.sorvan.quilolib.utils.JumpUtil</summary>
    JumpUtil = 16,
    All = BarUtils | DeviceUtils | Player | AppUtils | JumpUtil,
}
