using System.Linq.Expressions;
using System.Reflection;
using GameEngine;

namespace ZorSDK.Ads.Tests;

/// <summary>The simulated device with the ad client initialised (dispatcher running) and its log switch on.</summary>
public abstract class FormatHarness : AdsHarness
{
    protected const string Prefix = "[Quilo_ZorLaniSDK]: ";

    protected FormatHarness(bool start = true)
    {
        if (!start) return;
        var client = ZorLanSDKQuiloPluginClient.GetZorLanSDKQuiloPluginClient();
        client.SetDebug(true);
        client.Init("t", "k");
        Capture.Clear();
    }

    protected int SdkThread => Sim.Thread.ManagedThreadId;

    /// <summary>Lets the plug-in's thread finish, then runs one frame (the ad dispatcher's drain).</summary>
    protected void Drain()
    {
        JavaIdle();
        Frames(1);
    }

    /// <summary>The ad library's own lines (prefix removed), with level and thread.</summary>
    protected (string Text, EngineLogLevel Level, int Thread)[] AdLines() => Capture.Entries
        .Where(e => e.Text.StartsWith(Prefix, StringComparison.Ordinal))
        .Select(e => (e.Text[Prefix.Length..], e.Level, e.ThreadId)).ToArray();

    protected string[] AdTexts() => AdLines().Select(l => l.Text).ToArray();

    /// <summary>Java calls of a class, as signatures.</summary>
    protected static string[] CallsOn(string className) => GameEngine.Java.JavaRuntime.Calls
        .Where(c => c.ClassName == className && c.Kind != GameEngine.Java.JavaCallKind.Callback).Select(c => c.Signature).ToArray();

    /// <summary>A handler for any event type that records its arguments and thread.</summary>
    protected static Delegate Recorder(Type delegateType, List<(object?[] Args, int Thread)> sink)
    {
        var parameters = delegateType.GetMethod("Invoke")!.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var record = typeof(FormatHarness).GetMethod(nameof(Record), BindingFlags.NonPublic | BindingFlags.Static)!;
        return Expression.Lambda(delegateType, Expression.Call(record, Expression.Constant(sink), args), parameters).Compile();
    }

    private static void Record(List<(object?[] Args, int Thread)> sink, object?[] args)
    {
        lock (sink) sink.Add((args, Environment.CurrentManagedThreadId));
    }

    /// <summary>Adds a recorder to an instance or static event by name.</summary>
    protected static List<(object?[] Args, int Thread)> Listen(object target, string eventName)
    {
        var type = target as Type ?? target.GetType();
        var info = type.GetEvent(eventName) ?? throw new ArgumentException(eventName);
        var sink = new List<(object?[] Args, int Thread)>();
        info.AddEventHandler(target is Type ? null : target, Recorder(info.EventHandlerType!, sink));
        return sink;
    }

    /// <summary>A payload in a comparable text form: records by their identifying field.</summary>
    protected static string Describe(object?[] args) => string.Join("|", args.Select(a => a switch
    {
        null => "null",
        UlveVideo v => "video:" + v.getPlacementId() + ":" + v.getTitle(),
        UlveInterstitial i => "interstitial:" + i.getAdId(),
        UlveBanner b => "banner:" + b.getPlacementId(),
        ZorEvent e => "event:" + e.getCode() + ":" + e.getMessage(),
        UlveNative n => "native:" + n.getTitle(),
        _ => Convert.ToString(a, System.Globalization.CultureInfo.InvariantCulture),
    }));
}
