/*
 * Tests the bridge between managed code and native plug-ins: object handles, callback pointers,
 * guarded entry points and UTF-8 strings. A simulated plug-in stores function pointers by name and
 * raises them on its own thread, while Run drives the main loop until the raise has finished.
 * Handles stand in for managed objects in native calls and resolve only while registered.
 * HandleRegistry.Shared and NativeCallbacks hold static state, so tests release what they register
 * or compare counts with a value taken beforehand.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using DeviceSim.iOS;
using GameEngine.Native;
using Zor.TestSupport;

namespace GameEngine.Tests;

public sealed class NativeInteropTests : EngineHarness
{
    /// <summary>
    /// The attributes must match the native signature. Without U1 a bool is marshalled as a
    /// four-byte value, and the strings would not be read as UTF-8.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ResultCallback([MarshalAs(UnmanagedType.U1)] bool ok,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string? first, [MarshalAs(UnmanagedType.LPUTF8Str)] string? second);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ClientErrorCallback(nint client, int code, [MarshalAs(UnmanagedType.LPUTF8Str)] string? message);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void NoArgCallback();

    /// <summary>
    /// Lacks the calling convention attribute on purpose, so that registration can be seen to
    /// refuse it.
    /// </summary>
    private delegate void DefaultConventionCallback();

    private sealed class Banner;
    private sealed class Interstitial;

    private readonly SimulatedPlugin _plugin = new("sim-ios-plugin");

    public override void Dispose()
    {
        // The plug-in goes first, so its thread isn't left raising callbacks while the harness is
        // being taken down.
        _plugin.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Handles_resolve_only_while_held_and_only_to_the_expected_type()
    {
        var registry = new HandleRegistry();
        var banner = new Banner();
        var handle = registry.Register(banner);

        Assert.NotEqual(0, handle);
        Assert.Same(banner, registry.Resolve<Banner>(handle));
        // A live handle asked for as the wrong type gives null, not a cast exception.
        Assert.Null(registry.Resolve<Interstitial>(handle));
        Assert.Null(registry.Resolve<Banner>(0));
        Assert.Null(registry.Resolve<Banner>(handle + 1000));

        Assert.True(registry.Release(handle));
        // Only the first release reports true. A repeated release and a release of zero return
        // false without throwing, so cleanup code may release twice.
        Assert.False(registry.Release(handle));
        Assert.False(registry.Release(0));
        Assert.Null(registry.Resolve<Banner>(handle));

        // A later registration never takes over a released handle's value.
        var next = registry.Register(new Banner());
        Assert.NotEqual(handle, next);
        Assert.Null(registry.Resolve<Banner>(handle));
        // Two objects were registered and one was released, so one is left.
        Assert.Equal(1, registry.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Releasing_either_of_two_handles_leaves_the_other_resolvable(int released)
    {
        var registry = new HandleRegistry();
        Interstitial[] ads = [new(), new()];
        nint[] handles = [registry.Register(ads[0]), registry.Register(ads[1])];

        registry.Release(handles[released]);

        Assert.Null(registry.Resolve<Interstitial>(handles[released]));
        // With two entries, 1 - released is the index of the other one: releasing 0 checks 1, and
        // releasing 1 checks 0.
        Assert.Same(ads[1 - released], registry.Resolve<Interstitial>(handles[1 - released]));
    }

    [Fact]
    public void Handles_are_registered_resolved_and_released_concurrently()
    {
        var registry = new HandleRegistry();
        var failures = 0;
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 2000; i++)
            {
                var target = new Banner();
                var handle = registry.Register(target);
                // The workers make 8 * 2000 = 16000 rounds. A handle value given to two threads at
                // once would resolve to the other thread's object here.
                if (!ReferenceEquals(target, registry.Resolve<Banner>(handle))) Interlocked.Increment(ref failures);
                // Checks the handle straight after its release, while other threads are
                // registering, so a reused value would also show.
                if (!registry.Release(handle) || registry.Resolve<Banner>(handle) != null) Interlocked.Increment(ref failures);
            }
        });
        Assert.Equal(0, failures);
        Assert.Equal(0, registry.Count);
    }

    /// <summary>
    /// The cases keep null and the empty string apart, and include characters that take two, three
    /// and four bytes in UTF-8.
    /// </summary>
    [Theory]
    [InlineData(true, "Grüße, 世界 🎮", null)]
    [InlineData(false, null, "")]
    [InlineData(true, "", "plain")]
    public void A_plug_in_calls_the_pointer_on_its_native_thread_with_utf8_texts_nulls_and_bools(bool ok, string? first, string? second)
    {
        (int Thread, bool Ok, string? First, string? Second)? seen = null;
        // The lambda runs on the plug-in's thread; the result is read only after Run has seen the
        // raise finish.
        var fn = NativeCallbacks.ToFunctionPointer(new ResultCallback((o, a, b) => seen = (Environment.CurrentManagedThreadId, o, a, b)));
        _plugin.SetCallback("OnResult", fn);

        Run(_plugin.Raise("OnResult", p => NativeCall.Invoke(p, ok, first, second)));

        Assert.Equal((_plugin.Thread.ManagedThreadId, ok, first, second), seen);
        Assert.NotEqual(MainLoop.MainThreadId, seen!.Value.Thread);
    }

    [Fact]
    public void A_handle_passed_through_a_native_call_leads_back_to_its_object()
    {
        var banner = new Banner();
        var handle = HandleRegistry.Shared.Register(banner);
        var errors = new List<(Banner, int, string?)>();
        var fn = NativeCallbacks.ToFunctionPointer(new ClientErrorCallback((client, code, message) =>
        {
            // Native code may still hold a handle after its release. TryResolve then fails and the
            // call is ignored, which is why the -4 call leaves no entry.
            if (HandleRegistry.Shared.TryResolve<Banner>(client, out var target)) errors.Add((target, code, message));
        }));
        _plugin.SetCallback("OnError", fn);
        try
        {
            Run(_plugin.Raise("OnError", p => NativeCall.Invoke(p, handle, -3, "ärger")));
            HandleRegistry.Shared.Release(handle);
            Run(_plugin.Raise("OnError", p => NativeCall.Invoke(p, handle, -4, "late")));
        }
        finally
        {
            // The registry is shared by the process, so the handle is released even if a raise
            // fails. After a normal run this is a harmless second release.
            HandleRegistry.Shared.Release(handle);
        }
        Assert.Equal([(banner, -3, "ärger")], errors);
    }

    [Fact]
    public void A_registered_delegate_survives_a_forced_collection_and_stays_callable()
    {
        var calls = new StrongBox<int>();
        // The delegate is created in another method so that no local here keeps it alive. What
        // survives the collection is then held by NativeCallbacks.
        var (fn, weak) = RegisterUnreferenced(calls);
        _plugin.SetCallback("OnTick", fn);

        GC.Collect();
        // Lets pending finalizers finish, so the second collection can reclaim objects that only
        // they kept alive.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.True(weak.IsAlive);
        Run(_plugin.Raise("OnTick", NativeCall.Invoke));
        Assert.Equal(1, calls.Value);
    }

    /// <summary>
    /// Inlining would put the delegate in the caller's frame, where a leftover reference could keep
    /// it alive and make the test pass for the wrong reason.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (nint, WeakReference) RegisterUnreferenced(StrongBox<int> calls)
    {
        var callback = new NoArgCallback(() => calls.Value++);
        return (NativeCallbacks.ToFunctionPointer(callback), new WeakReference(callback));
    }

    [Fact]
    public void The_same_callback_keeps_one_pointer_and_unfit_delegate_types_are_refused()
    {
        static void Handler() { }
        // The count covers callbacks registered by other tests as well, so only the difference is
        // checked.
        var before = NativeCallbacks.Count;
        var first = NativeCallbacks.ToFunctionPointer(new NoArgCallback(Handler));
        // This is a second delegate instance, but equal to the first by target and method, so
        // registration must go by equality and not by reference.
        Assert.Equal(first, NativeCallbacks.ToFunctionPointer(new NoArgCallback(Handler)));
        Assert.Equal(before + 1, NativeCallbacks.Count);

        Assert.Throws<ArgumentException>(() => NativeCallbacks.ToFunctionPointer(new DefaultConventionCallback(Handler)));
        Assert.Throws<ArgumentException>(() => NativeCallbacks.ToFunctionPointer(new Action(Handler)));
    }

    [Fact]
    public void An_exception_in_a_guarded_callback_is_logged_and_never_reaches_the_native_caller()
    {
        var after = 0;
        // NativeEntry.Run catches the exception inside the callback. The name passed to it appears
        // in the logged error.
        var throwing = NativeCallbacks.ToFunctionPointer(new NoArgCallback(() =>
            NativeEntry.Run("OnAdClose", () => throw new InvalidOperationException("game handler broke"))));
        var next = NativeCallbacks.ToFunctionPointer(new NoArgCallback(() => NativeEntry.Run("OnAdClick", () => after++)));
        _plugin.SetCallback("OnAdClose", throwing);
        _plugin.SetCallback("OnAdClick", next);

        // The task is kept so that its state can be checked: an exception that escaped into the
        // native call would make it fail.
        var raise = _plugin.Raise("OnAdClose", NativeCall.Invoke);
        Run(raise);
        Run(_plugin.Raise("OnAdClick", NativeCall.Invoke));

        Assert.True(raise.IsCompletedSuccessfully);
        Assert.Equal(1, after);
        var error = Assert.Single(Capture.Entries, e => e.Level == EngineLogLevel.Error);
        Assert.Contains("Native callback OnAdClose failed", error.Text);
        Assert.Contains("game handler broke", error.Text);
        // The error is logged on the plug-in's thread, where the callback ran, and not passed to
        // the main thread first.
        Assert.Equal(_plugin.Thread.ManagedThreadId, error.ThreadId);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("naïve ☃ 𝄞")]
    public void Utf8_strings_round_trip_through_native_memory(string? text)
    {
        var native = NativeStrings.ToUtf8(text);
        try
        {
            // Null maps to a zero pointer, while an empty string gets real memory that holds only
            // the terminator.
            Assert.Equal(text == null, native == 0);
            Assert.Equal(text, NativeStrings.FromUtf8(native));
            if (text != null)
            {
                // The added null character makes the comparison cover the terminator. "naïve ☃ 𝄞"
                // takes 15 bytes in UTF-8, so 16 are compared; the empty string gives 1.
                var expected = Encoding.UTF8.GetBytes(text + "\0");
                var actual = new byte[expected.Length];
                Marshal.Copy(native, actual, 0, actual.Length);
                Assert.Equal(expected, actual);
            }
        }
        finally
        {
            // Also runs for the null case, so Free has to accept a zero pointer.
            NativeStrings.Free(native);
        }
    }
}
