using System.Reflection;

namespace GameEngine.UI;

/// <summary>
/// A reusable view: a factory that builds an engine object with its components and wires their
/// references. Register it as a named asset (<see cref="Resources.Register"/>) and build instances
/// with <see cref="Instantiate"/>. Main thread.
/// </summary>
public sealed class ViewTemplate
{
    private readonly Action<EngineObject> _build;

    /// <summary>
    /// A template whose instances are objects named <paramref name="name"/>, filled by
    /// <paramref name="build"/> (add components, set their values, wire them with <see cref="SetField"/>).
    /// </summary>
    public ViewTemplate(string name, Action<EngineObject> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Name = name;
        _build = build;
    }

    /// <summary>The name of every instance's object.</summary>
    public string Name { get; }

    /// <summary>
    /// Builds a new instance: a live, active object in the current scene. When the factory raises,
    /// the half-built object is destroyed and the exception reaches the caller.
    /// </summary>
    public EngineObject Instantiate()
    {
        var obj = EngineObject.Create(Name);
        try
        {
            _build(obj);
        }
        catch
        {
            obj.Destroy();
            throw;
        }
        return obj;
    }

    /// <summary>
    /// Sets a component's field marked <see cref="TemplateFieldAttribute"/> (private ones included),
    /// as the template's wiring does. Raises <see cref="ArgumentException"/> when the component's
    /// type has no such marked field or the value does not fit its type.
    /// </summary>
    public static void SetField(Component component, string field, object? value)
    {
        ArgumentNullException.ThrowIfNull(component);
        ArgumentNullException.ThrowIfNull(field);
        var info = FindField(component.GetType(), field)
            ?? throw new ArgumentException($"{component.GetType().Name} has no template field '{field}'.", nameof(field));
        var fits = value == null
            ? !info.FieldType.IsValueType || Nullable.GetUnderlyingType(info.FieldType) != null
            : info.FieldType.IsInstanceOfType(value);
        if (!fits) throw new ArgumentException($"Template field '{field}' of {component.GetType().Name} takes {info.FieldType.Name}.", nameof(value));
        info.SetValue(info.IsStatic ? null : component, value);
    }

    private static FieldInfo? FindField(Type? type, string name)
    {
        for (; type != null; type = type.BaseType)
        {
            var info = type.GetField(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (info != null && !info.IsInitOnly && info.IsDefined(typeof(TemplateFieldAttribute))) return info;
        }
        return null;
    }
}
