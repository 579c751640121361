using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>
/// Registers the simulated device's Java classes on the engine's Java bridge: the utility
/// classes BarUtils, DeviceUtils, AppUtils, JumpUtil and the engine's player class with its
/// activity, window, decor view, window insets and display cutout. Every answer comes from the
/// <see cref="AndroidDeviceScript"/> at call time; calls run on the calling thread.
/// </summary>
public static class AndroidDevice
{
    /// <summary>The status-bar utility class.</summary>
    public const string BarUtilsClass = "com.trelvo.utilcode.util.BarUtils";
    /// <summary>The device utility class (API level).</summary>
    public const string DeviceUtilsClass = "com.trelvo.utilcode.util.DeviceUtils";
    /// <summary>The maker's application utility class (signing digests).</summary>
    public const string AppUtilsClass = "com.zorkinda.sorvan.quilolib.utils.AppUtils";
    /// <summary>The maker's store-jump utility class.</summary>
    public const string JumpUtilClass = "com.zorkinda.sorvan.quilolib.utils.JumpUtil";
    /// <summary>The activity's window.</summary>
    public const string WindowClass = "android.view.Window";
    /// <summary>The window's decor view.</summary>
    public const string ViewClass = "android.view.View";
    /// <summary>The decor view's root window insets.</summary>
    public const string WindowInsetsClass = "android.view.WindowInsets";
    /// <summary>The insets' display cutout.</summary>
    public const string DisplayCutoutClass = "android.view.DisplayCutout";

    private static readonly string[] None = [];

    /// <summary>
    /// Registers the chosen classes (all by default) answering from <paramref name="script"/>
    /// (a default device when none), replacing earlier registrations of the same names, and
    /// returns the script. Classes left out are not touched: unregister them with <see cref="Uninstall"/>.
    /// </summary>
    public static AndroidDeviceScript Install(AndroidDeviceScript? script = null, DeviceClasses classes = DeviceClasses.All)
    {
        script ??= new AndroidDeviceScript();
        if (classes.HasFlag(DeviceClasses.BarUtils))
            JavaRuntime.Define(BarUtilsClass, c => c
                .StaticMethod("getStatusBarHeight", JavaTypes.Int, None, _ =>
                {
                    script.Enter(BarUtilsClass, "getStatusBarHeight");
                    return script.StatusBarHeight;
                }));
        if (classes.HasFlag(DeviceClasses.DeviceUtils))
            JavaRuntime.Define(DeviceUtilsClass, c => c
                .StaticMethod("getSDKVersionCode", JavaTypes.Int, None, _ =>
                {
                    script.Enter(DeviceUtilsClass, "getSDKVersionCode");
                    return script.ApiLevel;
                }));
        if (classes.HasFlag(DeviceClasses.AppUtils))
            JavaRuntime.Define(AppUtilsClass, c => c
                .StaticMethod("getAppSignaturesMD5", JavaTypes.String, None, _ => Signature(script, "getAppSignaturesMD5", script.SignatureMD5))
                .StaticMethod("getAppSignaturesSHA1", JavaTypes.String, None, _ => Signature(script, "getAppSignaturesSHA1", script.SignatureSHA1))
                .StaticMethod("getAppSignaturesSHA256", JavaTypes.String, None, _ => Signature(script, "getAppSignaturesSHA256", script.SignatureSHA256)));
        if (classes.HasFlag(DeviceClasses.JumpUtil))
            JavaRuntime.Define(JumpUtilClass, c => c
                .StaticMethod("go2GP", [JavaTypes.String], a =>
                {
                    script.Enter(JumpUtilClass, "go2GP");
                    script.RecordStoreJump(a.String(0));
                }));
        if (classes.HasFlag(DeviceClasses.Player)) DefinePlayer(script);
        return script;
    }

    /// <summary>Unregisters every class this device registers.</summary>
    public static void Uninstall()
    {
        foreach (var name in new[]
                 {
                     BarUtilsClass, DeviceUtilsClass, AppUtilsClass, JumpUtilClass, EnginePlayer.ClassName,
                     EnginePlayer.ActivityClassName, WindowClass, ViewClass, WindowInsetsClass, DisplayCutoutClass,
                 })
            JavaRuntime.Unregister(name);
    }

    private static string? Signature(AndroidDeviceScript script, string method, string? value)
    {
        script.Enter(AppUtilsClass, method);
        return value;
    }

    private static void DefinePlayer(AndroidDeviceScript script)
    {
        var cutout = new DisplayCutout();
        var insets = new WindowInsets();
        var decorView = new DecorView();
        var window = new Window();
        var activity = new Activity();

        JavaRuntime.Define<DisplayCutout>(DisplayCutoutClass, _ => { });
        JavaRuntime.Define<WindowInsets>(WindowInsetsClass, c => c
            .Method("getDisplayCutout", DisplayCutoutClass, None, (_, _) =>
            {
                script.Enter(WindowInsetsClass, "getDisplayCutout", sinceLevel: 28);
                return script.HasCutout ? cutout : null;
            }));
        JavaRuntime.Define<DecorView>(ViewClass, c => c
            .Method("getRootWindowInsets", WindowInsetsClass, None, (_, _) =>
            {
                script.Enter(ViewClass, "getRootWindowInsets", sinceLevel: 23);
                return script.HasRootInsets ? insets : null;
            }));
        JavaRuntime.Define<Window>(WindowClass, c => c
            .Method("getDecorView", ViewClass, None, (_, _) =>
            {
                script.Enter(WindowClass, "getDecorView");
                return script.HasDecorView ? decorView : null;
            }));
        JavaRuntime.Define<Activity>(EnginePlayer.ActivityClassName, c => c
            .Method("getWindow", WindowClass, None, (_, _) =>
            {
                script.Enter(EnginePlayer.ActivityClassName, "getWindow");
                return script.HasWindow ? window : null;
            }));
        JavaRuntime.Define(EnginePlayer.ClassName, c => c
            .StaticField(EnginePlayer.CurrentActivityField, EnginePlayer.ActivityClassName, () =>
            {
                script.Enter(EnginePlayer.ClassName, EnginePlayer.CurrentActivityField);
                return script.HasActivity ? activity : null;
            }));
    }

    // The Java-side objects of the window chain; each stands for one Java class.
    private sealed class Activity;
    private sealed class Window;
    private sealed class DecorView;
    private sealed class WindowInsets;
    private sealed class DisplayCutout;
}
