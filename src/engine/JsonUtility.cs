using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace GameEngine;

/// <summary>
/// The engine's JSON utility for records exchanged with native SDKs: public instance fields only,
/// compact output, unknown keys ignored, absent keys left at their defaults. Like the engine's,
/// it handles records, not a list or a plain value at the top level.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    /// <summary>The compact JSON text of a record's public fields; "{}" for none.</summary>
    public static string ToJson(object? obj)
    {
        if (obj == null) return "{}";
        RequireRecord(obj.GetType());
        return JsonSerializer.Serialize(obj, obj.GetType(), Options);
    }

    /// <summary>Reads a record; raises <see cref="ArgumentException"/> for text it cannot read.</summary>
    public static T FromJson<T>(string json) => FromJson(json, typeof(T)) is T read ? read : default!;

    /// <summary>Reads a record of the given type; raises <see cref="ArgumentException"/> for text it cannot read.</summary>
    public static object? FromJson(string json, Type type)
    {
        RequireRecord(type);
        if (string.IsNullOrEmpty(json)) return null;
        try { return JsonSerializer.Deserialize(json, type, Options); }
        catch (JsonException e) { throw new ArgumentException($"JSON parse error: {e.Message}", nameof(json), e); }
    }

    /// <summary>
    /// Sets the fields of an existing record that the text names; fields it does not name keep
    /// their values. Raises <see cref="ArgumentException"/> for text it cannot read.
    /// </summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        var type = target.GetType();
        var read = FromJson(json, type);
        if (read == null) return;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
        var named = new HashSet<string>(doc.RootElement.EnumerateObject().Select(p => p.Name), StringComparer.Ordinal);
        foreach (var p in Options.GetTypeInfo(type).Properties)
        {
            if (p.AttributeProvider is FieldInfo { IsInitOnly: false } f && named.Contains(p.Name))
                f.SetValue(target, f.GetValue(read));
        }
    }

    private static void RequireRecord(Type type)
    {
        if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type.IsEnum || typeof(IEnumerable).IsAssignableFrom(type))
            throw new ArgumentException($"JsonUtility handles records, not {type.Name}.");
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(info =>
        {
            if (info.Kind != JsonTypeInfoKind.Object) return;
            for (var i = info.Properties.Count - 1; i >= 0; i--)
            {
                if (info.Properties[i].AttributeProvider is not FieldInfo { IsPublic: true, IsStatic: false })
                    info.Properties.RemoveAt(i);
            }
        });
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
    }
}
