using GameEngine;

/// <summary>
/// JSON through the engine's JSON utility, which reads and writes records only: lists and arrays are
/// wrapped in a one-field record on the way.
/// </summary>
public class ZorJsonUtils
{
    /// <summary>The JSON text of a record, list or array; "null" for none. Raises what the engine's utility raises.</summary>
    public static string ToJson<T>(T obj)
    {
        if (obj == null) return "null";
        if (typeof(T).GetInterface("IList") == null) return JsonUtility.ToJson(obj);
        var text = JsonUtility.ToJson(new Pack<T> { data = obj });
        EngineLog.Info("ZorJsonUtils json:" + text);
        // {"data": ... } without the wrapper: the list alone.
        return text.Substring(8, text.Length - 9);
    }

    /// <summary>Reads a record, list or array; "null" gives none for a class type. Raises what the engine's utility raises.</summary>
    public static T? FromJson<T>(string json)
    {
        if (json == "null" && !typeof(T).IsValueType) return default;
        if (typeof(T).GetInterface("IList") == null) return JsonUtility.FromJson<T>(json);
        var wrapped = "{\"data\":{data}}".Replace("{data}", json);
        EngineLog.Info("QuiloIAPLog" + wrapped);
        var pack = JsonUtility.FromJson<Pack<T>>(wrapped);
        return pack == null ? default : pack.data;
    }

    private sealed class Pack<TData>
    {
        public TData? data;
    }
}
