using GameEngine;
using GameEngine.Java;

namespace GameScripts;

/// <summary>
/// Device facts and actions that only the Android side can supply, reached through static
/// methods of Java utility classes and of the engine's player class. Binds its Java classes on
/// first use; call every operation on the main thread. An operation whose class could not be
/// bound throws <see cref="InvalidOperationException"/> naming that class; Java exceptions pass
/// to the caller, except in <see cref="IsDisplayCutout"/>.
/// </summary>
public static class NativeService
{
    private const string BarUtilsClass = "com.trelvo.utilcode.util.BarUtils";
    private const string DeviceUtilsClass = "com.trelvo.utilcode.util.DeviceUtils";
    private const string AppUtilsClass = "com.zorkinda.sorvan.quilolib.utils.AppUtils";
    private const string JumpUtilClass = "com.zorkinda.sorvan.quilolib.utils.JumpUtil";

    /// <summary>The last API level without display-cutout support.</summary>
    private const int LastLevelWithoutCutoutApi = 27;

    private static readonly string AppPackage;

    private static JavaClass? _barUtils;
    private static JavaClass? _deviceUtils;
    private static JavaClass? _quiloPlayer;
    private static JavaClass? _appUtils;
    private static JavaClass? _jumpUtils;

    static NativeService()
    {
        AppPackage = "com.game.android.glimmerforge";
        Init();
    }

    /// <summary>
    /// Binds the five Java classes anew, in order: BarUtils, DeviceUtils, the engine's player
    /// class, AppUtils, JumpUtil. The first class that cannot be bound stops the sequence: the
    /// classes before it stay bound, it and the rest are left unbound, and the error is logged.
    /// Never throws.
    /// </summary>
    public static void Init()
    {
        Release(ref _barUtils);
        Release(ref _deviceUtils);
        Release(ref _quiloPlayer);
        Release(ref _appUtils);
        Release(ref _jumpUtils);
        try
        {
            _barUtils = new JavaClass(BarUtilsClass);
            _deviceUtils = new JavaClass(DeviceUtilsClass);
            _quiloPlayer = new JavaClass(EnginePlayer.ClassName);
            _appUtils = new JavaClass(AppUtilsClass);
            _jumpUtils = new JavaClass(JumpUtilClass);
        }
        catch (Exception e)
        {
            EngineLog.Error(e);
        }
    }

    /// <summary>Opens the application's store page through JumpUtil.go2GP.</summary>
    public static void Go2AppStore() => Bound(_jumpUtils, JumpUtilClass).CallStatic("go2GP", AppPackage);

    /// <summary>The MD5 digests of the application's signing certificates; null when Java gives none or an empty text.</summary>
    public static string? GetAppSignatureMD5() => NoneIfEmpty(Bound(_appUtils, AppUtilsClass).CallStatic<string>("getAppSignaturesMD5"));

    /// <summary>The SHA-1 digests of the application's signing certificates; null when Java gives none or an empty text.</summary>
    public static string? GetAppSignatureSHA1() => NoneIfEmpty(Bound(_appUtils, AppUtilsClass).CallStatic<string>("getAppSignaturesSHA1"));

    /// <summary>The SHA-256 digests of the application's signing certificates; null when Java gives none or an empty text.</summary>
    public static string? GetAppSignatureSHA256() => NoneIfEmpty(Bound(_appUtils, AppUtilsClass).CallStatic<string>("getAppSignaturesSHA256"));

    /// <summary>The status bar's height as BarUtils reports it.</summary>
    public static int GetStatusBarHeight() => Bound(_barUtils, BarUtilsClass).CallStatic<int>("getStatusBarHeight");

    /// <summary>The device's Android API level.</summary>
    public static int GetVersionCode() => Bound(_deviceUtils, DeviceUtilsClass).CallStatic<int>("getSDKVersionCode");

    /// <summary>The engine's unique identifier of this device; needs no Java class.</summary>
    public static string GetDeviceId() => AppInfo.DeviceId;

    /// <summary>
    /// Whether the screen has a display cutout. True on API level 27 or lower without asking the
    /// window, and true on any failure on the way (an unbound class, a Java exception, no
    /// activity, window, decor view or window insets yet); false only when the window insets
    /// report no cutout. Releases every Java object it obtains.
    /// </summary>
    public static bool IsDisplayCutout()
    {
        try
        {
            if (GetVersionCode() <= LastLevelWithoutCutoutApi) return true;
            var player = Bound(_quiloPlayer, EnginePlayer.ClassName);
            using var activity = Link(player.GetStatic<JavaObject>(EnginePlayer.CurrentActivityField), EnginePlayer.CurrentActivityField);
            using var window = Link(activity.Call<JavaObject>("getWindow"), "getWindow");
            using var decorView = Link(window.Call<JavaObject>("getDecorView"), "getDecorView");
            using var insets = Link(decorView.Call<JavaObject>("getRootWindowInsets"), "getRootWindowInsets");
            using var cutout = insets.Call<JavaObject>("getDisplayCutout");
            return cutout != null;
        }
        catch (Exception)
        {
            return true;
        }
    }

    private static JavaClass Bound(JavaClass? handle, string className) =>
        handle ?? throw new InvalidOperationException($"The Java class {className} is not bound; NativeService.Init could not bind it.");

    private static JavaObject Link(JavaObject? value, string step) =>
        value ?? throw new InvalidOperationException($"{step} gave no object.");

    private static string? NoneIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static void Release(ref JavaClass? handle)
    {
        handle?.Dispose();
        handle = null;
    }
}
