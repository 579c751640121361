namespace GameEngine.Java;

/// <summary>
/// The simulated Java side of the bridge: a registry of Java classes written in C#, the call log
/// and the entry point through which Java code calls C# proxies. With no class registered every
/// lookup fails as on a device without the library. Thread-safe.
/// </summary>
public static class JavaRuntime
{
    /// <summary>The call log keeps this many entries, dropping the oldest, so a long game run stays small.</summary>
    public const int CallLogCapacity = 10_000;

    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, JavaClassDefinition> ByInstanceType = new();
    private static readonly object LogGate = new();
    private static readonly Queue<JavaCall> Log = new();
    private static int _liveObjects;
    private static int _generation;

    /// <summary>
    /// Registers a Java class whose objects are C# objects of <typeparamref name="TSelf"/> (one Java
    /// class per C# type), replacing an earlier class of the same name. The class is visible once
    /// <paramref name="declare"/> has returned. Throws <see cref="ArgumentException"/> for a bad
    /// declaration or a C# type that already stands for another Java class.
    /// </summary>
    public static void Define<TSelf>(string className, Action<JavaClassBuilder<TSelf>> declare) where TSelf : class
    {
        ArgumentNullException.ThrowIfNull(declare);
        var builder = new JavaClassBuilder<TSelf>(className);
        declare(builder);
        Register(builder.Build(typeof(TSelf) == typeof(object) ? null : typeof(TSelf)));
    }

    /// <summary>Registers a Java class of static members only (utility classes, singletons' factories).</summary>
    public static void Define(string className, Action<JavaClassBuilder<object>> declare) => Define<object>(className, declare);

    /// <summary>Removes a class; false when it was not registered.</summary>
    public static bool Unregister(string className)
    {
        lock (Gate)
        {
            if (!Classes.Remove(className, out var old)) return false;
            if (old.InstanceType != null) ByInstanceType.Remove(old.InstanceType);
            return true;
        }
    }

    /// <summary>Whether a class of the name is registered.</summary>
    public static bool IsDefined(string className)
    {
        lock (Gate) return Classes.ContainsKey(className);
    }

    /// <summary>
    /// The Java side calling a proxy's interface method, on the calling thread (any thread).
    /// Arguments are Java values: bool, int, long, float, double, string, a proxy, or an object of
    /// a simulated class (the proxy's method receives it as a <see cref="JavaObject"/>); a null
    /// array stands for one null argument. Runs the proxy's C# method of that name whose
    /// parameters take these Java types; toString, hashCode and equals fall back to Object's.
    /// Returns the method's result as a Java value (none for void).
    /// Throws <see cref="JavaNoSuchMethodException"/> when the proxy has no such method;
    /// exceptions of the proxy's method pass unchanged.
    /// </summary>
    public static object? CallProxy(JavaProxy proxy, string method, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(proxy);
        ArgumentNullException.ThrowIfNull(method);
        return ProxyDispatcher.Invoke(proxy, method, args ?? [null]);
    }

    /// <summary>A snapshot of the call log, oldest first.</summary>
    public static IReadOnlyList<JavaCall> Calls
    {
        get { lock (LogGate) return Log.ToArray(); }
    }

    /// <summary>Empties the call log.</summary>
    public static void ClearCalls()
    {
        lock (LogGate) Log.Clear();
    }

    /// <summary>How many <see cref="JavaObject"/> references are held, made since the last reset and not yet disposed.</summary>
    public static int LiveObjects
    {
        get { lock (Gate) return _liveObjects; }
    }

    /// <summary>
    /// Back to a device without any Java library (tests): stops every Java thread (dropping work
    /// still queued), unregisters every class, empties the call log and the reference count.
    /// </summary>
    public static void Reset()
    {
        JavaThread.StopAll();
        lock (Gate)
        {
            Classes.Clear();
            ByInstanceType.Clear();
            _generation++;
            _liveObjects = 0;
        }
        ClearCalls();
    }

    /// <summary>Counts a new reference; returns the generation that its release must match.</summary>
    internal static int Retain()
    {
        lock (Gate)
        {
            _liveObjects++;
            return _generation;
        }
    }

    internal static void Release(int generation)
    {
        lock (Gate)
        {
            if (generation == _generation) _liveObjects--;
        }
    }

    internal static JavaClassDefinition? Find(string className)
    {
        lock (Gate) return Classes.GetValueOrDefault(className);
    }

    /// <summary>The class of a Java-side object: by its C# type, else the declared class when that takes it.</summary>
    internal static JavaClassDefinition? ClassOf(object value, string? declared)
    {
        lock (Gate)
        {
            if (ByInstanceType.TryGetValue(value.GetType(), out var cls)) return cls;
            if (declared != null && Classes.TryGetValue(declared, out cls) && cls.InstanceType?.IsInstanceOfType(value) == true)
                return cls;
            return null;
        }
    }

    internal static void Record(JavaCall call)
    {
        lock (LogGate)
        {
            if (Log.Count >= CallLogCapacity) Log.Dequeue();
            Log.Enqueue(call);
        }
    }

    /// <summary>
    /// Resolves a method or constructor by name, Java argument types and requested result type,
    /// logs it and runs it. Returns the Java result and its declared type.
    /// </summary>
    internal static (object? Value, string Type) CallMember(JavaCallKind kind, JavaClassDefinition cls, string method,
        object? target, object?[]? args, Type result)
    {
        args ??= [null];
        var values = new object?[args.Length];
        var types = new string?[args.Length];
        for (var i = 0; i < args.Length; i++) (values[i], types[i]) = JavaValues.FromCSharp(args[i]);
        var requested = JavaValues.Requested(result);
        var candidates = kind switch
        {
            JavaCallKind.Static => cls.Statics.GetValueOrDefault(method),
            JavaCallKind.Instance => cls.Methods.GetValueOrDefault(method),
            _ => cls.Constructors,
        };

        JavaMember? best = null;
        var bestFit = -1;
        var tie = false;
        foreach (var m in candidates ?? [])
        {
            if (!JavaValues.Serves(m.ReturnType, requested)) continue;
            var fit = m.Fit(types);
            if (fit < 0) continue;
            if (fit > bestFit) { best = m; bestFit = fit; tie = false; }
            else if (fit == bestFit) tie = true;
        }
        if (best == null || tie)
        {
            var signature = $"{method}({string.Join(", ", types.Select(t => t ?? "null"))}) : {requested ?? "object"}";
            var what = tie ? "Ambiguous call" : kind switch
            {
                JavaCallKind.Static => "No static method",
                JavaCallKind.Instance => "No method",
                _ => "No constructor",
            };
            throw new JavaNoSuchMethodException(cls.Name, method, signature, what);
        }

        Record(new JavaCall(kind, cls.Name, method, best.ParameterTypes, best.ReturnType));
        object? value;
        try
        {
            value = best.Body(target, new JavaArgs(values));
        }
        catch (JavaException) { throw; }
        catch (Exception e)
        {
            throw new JavaException("java.lang.RuntimeException", $"{e.GetType().Name} in {cls.Name}.{method}: {e.Message}", e);
        }
        JavaValues.Check(value, best.ReturnType, cls.Name, method);
        return (value, best.ReturnType);
    }

    private static void Register(JavaClassDefinition cls)
    {
        lock (Gate)
        {
            if (cls.InstanceType != null && ByInstanceType.TryGetValue(cls.InstanceType, out var other) && other.Name != cls.Name)
                throw new ArgumentException($"C# type {cls.InstanceType.Name} already stands for Java class {other.Name}.");
            if (Classes.TryGetValue(cls.Name, out var old) && old.InstanceType != null) ByInstanceType.Remove(old.InstanceType);
            Classes[cls.Name] = cls;
            if (cls.InstanceType != null) ByInstanceType[cls.InstanceType] = cls;
        }
    }
}
