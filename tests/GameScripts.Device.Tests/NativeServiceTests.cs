/*
 * Tests the native service against a simulated Android device whose Java classes, answers and
 * failures are set by a script. Device installs the simulation and then has the service bind its
 * Java classes in a fixed order, stopping at the first one that is missing. Ordinary queries pass
 * Java exceptions on and raise an error when their class is unbound, while the cutout query
 * answers true when it cannot find out. The device, the log capture and the Java runtime's object
 * and call records are shared state, so the tests set or clear them before measuring.
 */
using DeviceSim.Android;
using GameEngine;
using GameEngine.Java;
using Zor.TestSupport;

namespace GameScripts.Device.Tests;

public sealed class NativeServiceTests : EngineHarness
{
    /// <summary>
    /// The order matters: the static constructor runs first, its log is cleared, the device is
    /// installed, and only then does Init bind. Captured errors therefore come from binding against
    /// this device. The returned script can still be changed afterwards, which lets a test make
    /// calls fail after binding has succeeded.
    /// </summary>
    private AndroidDeviceScript Device(AndroidDeviceScript? script = null, DeviceClasses classes = DeviceClasses.All)
    {
        // The first use binds on its own; let that happen before the device exists and forget its log.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(NativeService).TypeHandle);
        Capture.Clear();
        var s = AndroidDevice.Install(script, classes);
        NativeService.Init();
        return s;
    }

    [Fact]
    public void A_full_device_answers_every_query_through_its_Java_classes()
    {
        var device = Device(new AndroidDeviceScript { ApiLevel = 31, StatusBarHeight = 96, SignatureSHA1 = "AA:BB" });
        AppInfo.DeviceId = "device-42";

        Assert.Equal(96, NativeService.GetStatusBarHeight());
        Assert.Equal(31, NativeService.GetVersionCode());
        Assert.Equal("AA:BB", NativeService.GetAppSignatureSHA1());
        // The script did not set this hash, so the comparison is with the script's own default
        // value.
        Assert.Equal(device.SignatureMD5, NativeService.GetAppSignatureMD5());
        Assert.Equal(device.SignatureSHA256, NativeService.GetAppSignatureSHA256());
        Assert.Equal("device-42", NativeService.GetDeviceId());
        NativeService.Go2AppStore();
        Assert.Equal(["com.game.android.glimmerforge"], device.StoreJumps);
        Assert.Empty(Capture.Lines(EngineLogLevel.Error));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_signature_gives_none(string? answer)
    {
        // Both an empty string and null from Java come back to the caller as null, so callers have
        // one case to test for.
        Device(new AndroidDeviceScript { SignatureMD5 = answer, SignatureSHA1 = answer, SignatureSHA256 = answer });
        Assert.Null(NativeService.GetAppSignatureMD5());
        Assert.Null(NativeService.GetAppSignatureSHA1());
        Assert.Null(NativeService.GetAppSignatureSHA256());
    }

    [Fact]
    public void Java_exceptions_reach_the_caller()
    {
        // The failures are added after binding, so it is the calls that throw and not Init.
        Device().FailWith("getStatusBarHeight").FailWith("go2GP");
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<JavaException>(() => NativeService.GetStatusBarHeight()).JavaType);
        Assert.Throws<JavaException>(NativeService.Go2AppStore);
    }

    /// <summary>
    /// Each row gives a reason, an API level, a change to the device, the expected answer and
    /// whether the player class may be touched. Level 27 answers true without looking at the
    /// window; at the tested levels from 28 up the window chain decides, and a break in that chain
    /// also gives true. When the level itself cannot be read, the answer is true and the window is
    /// left alone.
    /// </summary>
    public static TheoryData<string, int, Action<AndroidDeviceScript>, bool, bool> CutoutCases => new()
    {
        { "level 27 answers without the window", 27, s => s.HasActivity = false, true, false },
        { "level 28 without a cutout", 28, _ => { }, false, true },
        { "level 28 with a cutout", 28, s => s.HasCutout = true, true, true },
        { "level 34 without a cutout", 34, _ => { }, false, true },
        { "no activity yet", 30, s => s.HasActivity = false, true, true },
        { "no window", 30, s => s.HasWindow = false, true, true },
        { "no decor view", 30, s => s.HasDecorView = false, true, true },
        { "no root insets yet", 30, s => s.HasRootInsets = false, true, true },
        { "the activity field throws", 30, s => s.FailWith(EnginePlayer.CurrentActivityField), true, true },
        { "getWindow throws", 30, s => s.FailWith("getWindow"), true, true },
        { "getDecorView throws", 30, s => s.FailWith("getDecorView"), true, true },
        { "getRootWindowInsets throws", 30, s => s.FailWith("getRootWindowInsets"), true, true },
        { "getDisplayCutout throws", 30, s => s.FailWith("getDisplayCutout"), true, true },
        { "the API level query throws", 30, s => s.FailWith("getSDKVersionCode"), true, false },
    };

    [Theory]
    [MemberData(nameof(CutoutCases))]
    public void The_cutout_answer_follows_the_API_level_and_the_window_chain(string because, int level, Action<AndroidDeviceScript> script, bool expected, bool readsWindow)
    {
        var device = Device(AndroidDeviceScript.ForApiLevel(level));
        script(device);
        // Binding may have recorded calls on the player class; dropping them leaves the query's
        // own calls for the check below.
        JavaRuntime.ClearCalls();

        Assert.True(expected == NativeService.IsDisplayCutout(), because);

        Assert.Equal(0, JavaRuntime.LiveObjects); // every Java object of the query was released
        var touchedPlayer = JavaRuntime.Calls.Any(c => c.ClassName == EnginePlayer.ClassName);
        Assert.Equal(readsWindow, touchedPlayer);
    }

    [Fact]
    public void Repeated_cutout_queries_hold_no_Java_objects()
    {
        Device(new AndroidDeviceScript { HasCutout = true });
        // Repeating the query makes a leak add up: one object kept per call would leave 50 alive.
        for (var i = 0; i < 50; i++) Assert.True(NativeService.IsDisplayCutout());
        Assert.Equal(0, JavaRuntime.LiveObjects);
    }

    [Theory]
    [InlineData(DeviceClasses.Player)]
    [InlineData(DeviceClasses.DeviceUtils)]
    public void A_missing_class_on_the_cutout_path_answers_true(DeviceClasses missing)
    {
        // The mask removes one class from the full set. Without DeviceUtils the API level cannot
        // be read, and without Player there is no activity to start from; both end in true.
        Device(new AndroidDeviceScript { ApiLevel = 30 }, DeviceClasses.All & ~missing);
        Assert.True(NativeService.IsDisplayCutout());
        Assert.Equal(0, JavaRuntime.LiveObjects);
    }

    // Classes in binding order, each with an operation that needs it.
    private static readonly (DeviceClasses Class, string Name, Action Use)[] Bindings =
    [
        (DeviceClasses.BarUtils, AndroidDevice.BarUtilsClass, () => NativeService.GetStatusBarHeight()),
        (DeviceClasses.DeviceUtils, AndroidDevice.DeviceUtilsClass, () => NativeService.GetVersionCode()),
        (DeviceClasses.Player, EnginePlayer.ClassName, () => Assert.False(NativeService.IsDisplayCutout())),
        (DeviceClasses.AppUtils, AndroidDevice.AppUtilsClass, () => NativeService.GetAppSignatureMD5()),
        (DeviceClasses.JumpUtil, AndroidDevice.JumpUtilClass, NativeService.Go2AppStore),
    ];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_binding_failure_is_logged_and_leaves_the_classes_before_it_bound(int missing)
    {
        AppInfo.DeviceId = "id-1";
        Device(new AndroidDeviceScript { ApiLevel = 30 }, DeviceClasses.All & ~Bindings[missing].Class);

        // Binding gives up at the first missing class, so there is one error and not one for each
        // class left unbound.
        var error = Assert.Single(Capture.Lines(EngineLogLevel.Error));
        Assert.Contains(Bindings[missing].Name, error);
        for (var i = 0; i < Bindings.Length; i++)
        {
            // With missing = 2, entries 0 and 1 work, the cutout query answers true, and entries 3
            // and 4 throw although their classes are installed.
            if (i < missing) { Bindings[i].Use(); continue; }
            if (Bindings[i].Class == DeviceClasses.Player)
            {
                Assert.True(NativeService.IsDisplayCutout()); // answers true instead of raising
                continue;
            }
            var e = Assert.Throws<InvalidOperationException>(Bindings[i].Use);
            Assert.Contains(Bindings[i].Name, e.Message); // names the class, even when it is present but came after the failure
        }
        // The device id comes from the application information and needs no Java class, so it
        // survives every binding failure tried here.
        Assert.Equal("id-1", NativeService.GetDeviceId());

        // Once the library is there, binding again makes every operation work.
        AndroidDevice.Install(new AndroidDeviceScript { ApiLevel = 30 });
        // Init must try the whole binding again here and not remember the earlier failure.
        NativeService.Init();
        foreach (var b in Bindings) b.Use();
    }

    [Fact]
    public void Without_the_device_utility_library_the_queries_raise_a_clear_error_and_the_cutout_answers_true()
    {
        Device(classes: DeviceClasses.All & ~(DeviceClasses.BarUtils | DeviceClasses.DeviceUtils));
        // Two classes are absent, but only the first in binding order is logged. The second is
        // still named when a query needs it.
        Assert.Contains(AndroidDevice.BarUtilsClass, Assert.Single(Capture.Lines(EngineLogLevel.Error)));
        Assert.Contains(AndroidDevice.BarUtilsClass, Assert.Throws<InvalidOperationException>(() => NativeService.GetStatusBarHeight()).Message);
        Assert.Contains(AndroidDevice.DeviceUtilsClass, Assert.Throws<InvalidOperationException>(() => NativeService.GetVersionCode()).Message);
        Assert.True(NativeService.IsDisplayCutout());
    }
}
