using System.Buffers;
using System.Text;
using System.Text.Json;
using GameEngine;
using GameEngine.Java;

namespace ZorSDK.Android;

/// <summary>
/// The Android audio-ad backend over the plug-in's Java audio-ad singleton. Operations run on the main
/// thread; each fetch and show hands the SDK a new listener carrying the handlers as they stand at that
/// call, and the SDK calls them on its own thread. Without the Java singleton the operations do nothing
/// and nothing is available; the Varlo configuration is a static call and still goes through.
/// </summary>
public class AndroidAudioAd : IAudioAd
{
    internal const string JavaClassName = "com.zorlani.zorlaniquiloplugin.ZorAudioAd";
    internal const string VarloConfigClass = "com.zorlani.zorlaniquiloplugin.VarloConfigManager";
    internal const string StartListener = "com.zorlani.zorlaniquiloplugin.ZorAudioStartListener";
    internal const string ShowListener = "com.zorlani.zorlaniquiloplugin.ZorAudioShowListener";

    private readonly JavaObject? java_obj;

    /// <summary>Binds the Java audio-ad singleton; a missing class or singleton writes one warning.</summary>
    public AndroidAudioAd()
    {
        try
        {
            using var cls = new JavaClass(JavaClassName);
            java_obj = cls.CallStatic<JavaObject>("getInstance");
        }
        catch (JavaException)
        {
            // Treated as a device whose plug-in gave no audio ad: every operation stays guarded.
        }
        if (java_obj == null) EngineLog.Warning("AndroidAudioAd: the Java audio ad is not available; audio ads do nothing.");
    }

    public event Action? OnFetchSuccess;
    public event Action<int, string>? OnFetchFailed;
    public event Action? OnImpression;
    public event Action? OnClick;
    public event Action<int, string>? OnError;
    public event Action? OnReward;
    public event Action? OnClose;

    public void StartFetch(string placementId) =>
        java_obj?.Call("startFetch", placementId, new AudioFetchProxy(OnFetchSuccess, OnFetchFailed));

    public void Show(string placementId) =>
        java_obj?.Call("show", placementId, new AudioShowProxy(OnImpression, OnClick, OnError, OnReward, OnClose));

    public void Pause(string placementId) => java_obj?.Call("pause", placementId);

    public void Resume(string placemnetId) => java_obj?.Call("resume", placemnetId);

    public bool IsAvailable(string placementId) => java_obj != null && java_obj.Call<bool>("isAvailable", placementId);

    /// <summary>
    /// Hands host, station and the extra data as one compact JSON object (a Java null for none) to the
    /// SDK's configuration class. A device without that class gets a warning and no configuration; any other
    /// Java failure (a missing method, an exception of the SDK) is logged as an error and never reaches the caller.
    /// </summary>
    public void SetVarloConfig(string host, string stationId, Dictionary<string, string>? extraData)
    {
        var json = ExtraDataJson(extraData);
        try
        {
            using var cls = new JavaClass(VarloConfigClass);
            cls.CallStatic("setConfig", host, stationId, json);
        }
        catch (JavaClassNotFoundException)
        {
            EngineLog.Warning("AndroidAudioAd SetVarloConfig: the Java configuration class is missing; nothing configured.");
        }
        catch (JavaException e)
        {
            EngineLog.Error("AndroidAudioAd SetVarloConfig failed: " + e.JavaType + ": " + e.Message);
        }
    }

    /// <summary>One member per entry in enumeration order; names and values escaped by the writer, so no value can change the object.</summary>
    internal static string? ExtraDataJson(Dictionary<string, string>? extraData)
    {
        if (extraData == null) return null;
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (name, value) in extraData) writer.WriteString(name, value);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
