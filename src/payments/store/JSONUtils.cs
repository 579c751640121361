using GameEngine;

/// <summary>
/// JSON conversion over the engine's JSON utility that also carries lists and arrays, which that
/// utility refuses at the top level. Errors of the utility reach the caller.
/// </summary>
public static class JSONUtils
{
    private const string PackPrefix = "{\"data\":";
    private const string PackTemplate = "{\"data\":{data}}";

    /// <summary>The JSON text of <paramref name="obj"/>: "null" for none, a bare JSON array for a list.</summary>
    public static string toJson<T>(T obj)
    {
        if (obj == null) return "null";
        if (!IsList(typeof(T))) return JsonUtility.ToJson(obj);
        var packed = JsonUtility.ToJson(new Pack<T> { data = obj });
        return packed.Substring(PackPrefix.Length, packed.Length - PackPrefix.Length - 1);
    }

    /// <summary>Reads <paramref name="json"/> as <typeparamref name="T"/>; "null" gives none for a class type.</summary>
    public static T fromJson<T>(string json)
    {
        if (json == "null" && typeof(T).IsClass) return default!;
        if (!IsList(typeof(T))) return JsonUtility.FromJson<T>(json);
        return JsonUtility.FromJson<Pack<T>>(PackTemplate.Replace("{data}", json)).data;
    }

    private static bool IsList(Type type) => type.GetInterface("IList") != null;

    [Serializable]
    private sealed class Pack<T>
    {
        public T data = default!;
    }
}
