namespace GameEngine.Java;

/// <summary>
/// A reference to a Java object: made by a Java constructor, or handed back by a Java method.
/// Calls run on the calling thread. Java argument types come from the C# arguments (bool →
/// boolean, int, long, float, double, string → java.lang.String, a proxy → its interface, a
/// Java object → its class, null → any reference type); a null argument array stands for one null.
/// Dispose releases the reference; a released object refuses further calls.
/// </summary>
public sealed class JavaObject : IDisposable
{
    private readonly object _target;
    private readonly JavaClassDefinition? _class;
    private readonly int _generation;
    private int _disposed;

    /// <summary>
    /// Makes a Java object with the class's constructor that takes these arguments.
    /// Throws <see cref="JavaClassNotFoundException"/> for an absent class,
    /// <see cref="JavaNoSuchMethodException"/> when no constructor fits, and passes on
    /// the constructor's <see cref="JavaException"/>.
    /// </summary>
    public JavaObject(string className, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(className);
        var cls = JavaRuntime.Find(className) ?? throw new JavaClassNotFoundException(className);
        var (value, _) = JavaRuntime.CallMember(JavaCallKind.Constructor, cls, "<init>", null, args, typeof(void));
        _target = value ?? throw new InvalidOperationException($"The constructor of {className} gave no object.");
        _class = cls;
        ClassName = className;
        _generation = JavaRuntime.Retain();
    }

    internal JavaObject(object target, string className, JavaClassDefinition? cls)
    {
        _target = target;
        _class = cls;
        ClassName = className;
        _generation = JavaRuntime.Retain();
    }

    /// <summary>The object's Java class name.</summary>
    public string ClassName { get; }

    /// <summary>Whether <see cref="Dispose"/> has released the reference.</summary>
    public bool IsDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>The Java-side object; throws <see cref="ObjectDisposedException"/> once released.</summary>
    internal object Target
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDisposed, this);
            return _target;
        }
    }

    /// <summary>
    /// Calls a method without a result ("void"). Throws <see cref="JavaNoSuchMethodException"/>
    /// when none fits and passes on the method's <see cref="JavaException"/>.
    /// </summary>
    public void Call(string method, params object?[]? args) => CallCore(method, args, typeof(void));

    /// <summary>
    /// Calls a method and reads its result as bool, int, long, float, double, string or
    /// <see cref="JavaObject"/> (a Java null gives none). The result type is part of the
    /// signature: a method returning int is not found as a bool. Failures as <see cref="Call"/>.
    /// </summary>
    public T? Call<T>(string method, params object?[]? args)
    {
        var (value, type) = CallCore(method, args, typeof(T));
        return JavaValues.ToCSharp<T>(value, type);
    }

    /// <summary>Releases the reference; later calls raise <see cref="ObjectDisposedException"/>. Idempotent.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 0) JavaRuntime.Release(_generation);
    }

    public override string ToString() => $"JavaObject {ClassName}";

    private (object? Value, string Type) CallCore(string method, object?[]? args, Type result)
    {
        ArgumentNullException.ThrowIfNull(method);
        var target = Target;
        var cls = _class ?? JavaRuntime.Find(ClassName)
            ?? throw new JavaNoSuchMethodException(ClassName, method, $"{method}(…)", "No method (class not defined)");
        return JavaRuntime.CallMember(JavaCallKind.Instance, cls, method, target, args, result);
    }
}
