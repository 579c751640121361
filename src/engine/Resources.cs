using System.Collections.Concurrent;

namespace GameEngine;

/// <summary>
/// Named assets: registered objects first, then "&lt;name&gt;.json" in <see cref="Folder"/>
/// read with <see cref="JsonUtility"/>. A missing asset is none.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, object> Registry = new();

    /// <summary>The folder of JSON assets; none means only registered assets exist.</summary>
    public static string? Folder { get; set; }

    /// <summary>Registers an asset under a name, replacing any earlier one.</summary>
    public static void Register(string name, object asset) => Registry[name] = asset;

    /// <summary>Forgets a registered asset.</summary>
    public static void Unregister(string name) => Registry.TryRemove(name, out _);

    /// <summary>Forgets every registered asset and the folder (tests).</summary>
    public static void Reset()
    {
        Registry.Clear();
        Folder = null;
    }

    /// <summary>Loads the asset of the name as T, or none when there is none of that type.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (Registry.TryGetValue(name, out var asset)) return asset as T;
        var folder = Folder;
        if (folder == null || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return null;
        var path = Path.Combine(folder, name + ".json");
        if (!File.Exists(path)) return null;
        try { return JsonUtility.FromJson<T>(File.ReadAllText(path)); }
        catch (Exception e)
        {
            EngineLog.Error($"Resource '{name}' could not be read: {e.Message}");
            return null;
        }
    }
}
