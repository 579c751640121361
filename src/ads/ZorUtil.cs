using System.Collections;
using GameEngine;

namespace ZorSDK;

/// <summary>Log functions of the ad library, written only while <see cref="ZorLanSDKQuiloPluginClient.debug"/> is on. Any thread.</summary>
public static class ZorUtil
{
    private const string Format = "[Quilo_ZorLaniSDK]: {0}";

    /// <summary>Information line, when debugging.</summary>
    public static void Log(object? arg)
    {
        if (ZorLanSDKQuiloPluginClient.debug) EngineLog.Info(string.Format(Format, arg));
    }

    /// <summary>Warning line, when debugging.</summary>
    public static void LogWarning(object? arg)
    {
        if (ZorLanSDKQuiloPluginClient.debug) EngineLog.Warning(string.Format(Format, arg));
    }

    /// <summary>Error line, when debugging.</summary>
    public static void LogError(object? arg)
    {
        if (ZorLanSDKQuiloPluginClient.debug) EngineLog.Error(string.Format(Format, arg));
    }

    /// <summary>
    /// Replaces every boxed 32-bit float value by its text in the current culture, under the same key,
    /// so the ad library's JSON writer can take the dictionary. Other values stay; none changes nothing.
    /// </summary>
    public static void JsonWriterCompatibleDic(IDictionary? dictionary)
    {
        if (dictionary == null) return;
        var floatKeys = new List<object>();
        foreach (DictionaryEntry entry in dictionary)
        {
            if (entry.Value is float) floatKeys.Add(entry.Key);
        }
        // Written after the walk: changing a dictionary while enumerating it is not allowed.
        foreach (var key in floatKeys)
            dictionary[key] = ((float)dictionary[key]!).ToString();
    }
}
