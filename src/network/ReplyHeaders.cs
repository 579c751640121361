using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Net.Http.Headers;

namespace ZorCommon.Network;

/// <summary>
/// The reply headers of the installed engine, copied out of the HTTP client's reply only when first read: most
/// replies (every JSON reply) never have their headers read. Names compare without regard to case; every value
/// of a name is kept in arrival order. Once copied it is a plain map, changes included.
/// </summary>
internal sealed class ReplyHeaders(HttpHeaders headers, HttpHeaders contentHeaders) : IDictionary<string, List<string>>
{
    private Dictionary<string, List<string>>? _map;

    private Dictionary<string, List<string>> Map
    {
        get
        {
            if (_map != null) return _map;
            var map = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
            Add(map, headers);
            Add(map, contentHeaders);
            Interlocked.CompareExchange(ref _map, map, null);
            return _map;
        }
    }

    private static void Add(Dictionary<string, List<string>> map, HttpHeaders from)
    {
        foreach (var (name, values) in from.NonValidated)
        {
            if (!map.TryGetValue(name, out var list)) map[name] = list = new List<string>(values.Count);
            foreach (var value in values) list.Add(value);
        }
    }

    public List<string> this[string key] { get => Map[key]; set => Map[key] = value; }
    public ICollection<string> Keys => Map.Keys;
    public ICollection<List<string>> Values => Map.Values;
    public int Count => Map.Count;
    public bool IsReadOnly => false;
    public void Add(string key, List<string> value) => Map.Add(key, value);
    public void Add(KeyValuePair<string, List<string>> item) => ((ICollection<KeyValuePair<string, List<string>>>)Map).Add(item);
    public void Clear() => Map.Clear();
    public bool Contains(KeyValuePair<string, List<string>> item) => ((ICollection<KeyValuePair<string, List<string>>>)Map).Contains(item);
    public bool ContainsKey(string key) => Map.ContainsKey(key);
    public void CopyTo(KeyValuePair<string, List<string>>[] array, int arrayIndex) => ((ICollection<KeyValuePair<string, List<string>>>)Map).CopyTo(array, arrayIndex);
    public IEnumerator<KeyValuePair<string, List<string>>> GetEnumerator() => Map.GetEnumerator();
    public bool Remove(string key) => Map.Remove(key);
    public bool Remove(KeyValuePair<string, List<string>> item) => ((ICollection<KeyValuePair<string, List<string>>>)Map).Remove(item);
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out List<string> value) => Map.TryGetValue(key, out value);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
