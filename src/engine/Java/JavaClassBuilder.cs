namespace GameEngine.Java;

/// <summary>
/// Declares the members of a simulated Java class for <see cref="JavaRuntime.Define{TSelf}"/>.
/// Types are Java names (see <see cref="JavaTypes"/>; classes and interfaces by full name).
/// Overloads are told apart by parameter types; bodies run on the calling thread and receive
/// arguments already checked against the declared types. A body returns a Java value: bool,
/// int, long, float, double, string, a proxy, an object of a simulated class, or null.
/// </summary>
/// <typeparam name="TSelf">The C# type of the class's objects on the Java side.</typeparam>
public sealed class JavaClassBuilder<TSelf> where TSelf : class
{
    private readonly Dictionary<string, List<JavaMember>> _statics = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<JavaMember>> _methods = new(StringComparer.Ordinal);
    private readonly List<JavaMember> _constructors = new();
    private readonly Dictionary<string, JavaStaticField> _fields = new(StringComparer.Ordinal);

    internal JavaClassBuilder(string className)
    {
        CheckName(className, nameof(className));
        ClassName = className;
    }

    /// <summary>The class being declared.</summary>
    public string ClassName { get; }

    /// <summary>A static method without a result.</summary>
    public JavaClassBuilder<TSelf> StaticMethod(string name, string[] parameters, Action<JavaArgs> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(_statics, name, JavaTypes.Void, parameters, (_, a) => { body(a); return null; });
    }

    /// <summary>A static method with a result of the Java type.</summary>
    public JavaClassBuilder<TSelf> StaticMethod(string name, string returnType, string[] parameters, Func<JavaArgs, object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(_statics, name, returnType, parameters, (_, a) => body(a));
    }

    /// <summary>An instance method without a result.</summary>
    public JavaClassBuilder<TSelf> Method(string name, string[] parameters, Action<TSelf, JavaArgs> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(_methods, name, JavaTypes.Void, parameters, (self, a) => { body((TSelf)self!, a); return null; });
    }

    /// <summary>An instance method with a result of the Java type.</summary>
    public JavaClassBuilder<TSelf> Method(string name, string returnType, string[] parameters, Func<TSelf, JavaArgs, object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return Add(_methods, name, returnType, parameters, (self, a) => body((TSelf)self!, a));
    }

    /// <summary>A constructor: the body makes the new object's C# state.</summary>
    public JavaClassBuilder<TSelf> Constructor(string[] parameters, Func<JavaArgs, TSelf> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckParameters(parameters);
        if (_constructors.Any(c => c.ParameterTypes.SequenceEqual(parameters)))
            throw new ArgumentException($"{ClassName} already has a constructor ({string.Join(", ", parameters)}).");
        _constructors.Add(new JavaMember("<init>", JavaTypes.Void, parameters.ToArray(), (_, a) => body(a)));
        return this;
    }

    /// <summary>A static field of the Java type, read through <paramref name="read"/> on each access.</summary>
    public JavaClassBuilder<TSelf> StaticField(string name, string type, Func<object?> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        CheckName(name, nameof(name));
        CheckName(type, nameof(type));
        if (type == JavaTypes.Void) throw new ArgumentException("A field cannot be void.", nameof(type));
        if (!_fields.TryAdd(name, new JavaStaticField(name, type, read)))
            throw new ArgumentException($"{ClassName} already has a field {name}.", nameof(name));
        return this;
    }

    internal JavaClassDefinition Build(Type? instanceType) =>
        new(ClassName, instanceType, _statics, _methods, _constructors, _fields);

    private JavaClassBuilder<TSelf> Add(Dictionary<string, List<JavaMember>> table, string name, string returnType,
        string[] parameters, Func<object?, JavaArgs, object?> body)
    {
        CheckName(name, nameof(name));
        CheckName(returnType, nameof(returnType));
        CheckParameters(parameters);
        if (!table.TryGetValue(name, out var overloads)) table[name] = overloads = new List<JavaMember>();
        if (overloads.Any(m => m.ParameterTypes.SequenceEqual(parameters)))
            throw new ArgumentException($"{ClassName}.{name}({string.Join(", ", parameters)}) is declared twice.");
        overloads.Add(new JavaMember(name, returnType, parameters.ToArray(), body));
        return this;
    }

    private static void CheckParameters(string[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        foreach (var p in parameters)
        {
            CheckName(p, nameof(parameters));
            if (p == JavaTypes.Void) throw new ArgumentException("A parameter cannot be void.", nameof(parameters));
        }
    }

    private static void CheckName(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Any(char.IsWhiteSpace))
            throw new ArgumentException("Java names are non-empty and have no blanks.", what);
    }
}
