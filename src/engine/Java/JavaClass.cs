namespace GameEngine.Java;

/// <summary>
/// A handle of a Java class, for its static methods and fields. Calls run on the calling
/// thread; argument types are derived as for <see cref="JavaObject"/>.
/// </summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition _class;
    private int _disposed;

    /// <summary>Looks the class up; throws <see cref="JavaClassNotFoundException"/> when it is absent.</summary>
    public JavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _class = JavaRuntime.Find(className) ?? throw new JavaClassNotFoundException(className);
    }

    /// <summary>The class's full name.</summary>
    public string Name => _class.Name;

    /// <summary>
    /// Calls a static method without a result. Throws <see cref="JavaNoSuchMethodException"/>
    /// when none fits and passes on the method's <see cref="JavaException"/>.
    /// </summary>
    public void CallStatic(string method, params object?[]? args) => CallCore(method, args, typeof(void));

    /// <summary>
    /// Calls a static method and reads its result as bool, int, long, float, double, string or
    /// <see cref="JavaObject"/> (a Java null gives none). Failures as <see cref="CallStatic"/>.
    /// </summary>
    public T? CallStatic<T>(string method, params object?[]? args)
    {
        var (value, type) = CallCore(method, args, typeof(T));
        return JavaValues.ToCSharp<T>(value, type);
    }

    /// <summary>
    /// Reads a static field as bool, int, long, float, double, string or <see cref="JavaObject"/>.
    /// Throws <see cref="JavaNoSuchFieldException"/> when there is no field of that name and type.
    /// </summary>
    public T? GetStatic<T>(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        var requested = JavaValues.Requested(typeof(T));
        if (!_class.Fields.TryGetValue(field, out var f) || !JavaValues.Serves(f.Type, requested))
            throw new JavaNoSuchFieldException(_class.Name, field, requested ?? "object");
        JavaRuntime.Record(new JavaCall(JavaCallKind.StaticField, _class.Name, field, [], f.Type));
        object? value;
        try { value = f.Read(); }
        catch (JavaException) { throw; }
        catch (Exception e)
        {
            throw new JavaException("java.lang.RuntimeException", $"{e.GetType().Name} reading {_class.Name}.{field}: {e.Message}", e);
        }
        JavaValues.Check(value, f.Type, _class.Name, field);
        return JavaValues.ToCSharp<T>(value, f.Type);
    }

    /// <summary>Releases the handle; later calls raise <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => Interlocked.Exchange(ref _disposed, 1);

    public override string ToString() => $"JavaClass {Name}";

    private (object? Value, string Type) CallCore(string method, object?[]? args, Type result)
    {
        ArgumentNullException.ThrowIfNull(method);
        ObjectDisposedException.ThrowIf(Volatile.Read(ref _disposed) != 0, this);
        return JavaRuntime.CallMember(JavaCallKind.Static, _class, method, null, args, result);
    }
}
