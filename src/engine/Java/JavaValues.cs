namespace GameEngine.Java;

/// <summary>How values and types cross between C# and the simulated Java side.</summary>
internal static class JavaValues
{
    /// <summary>The Java type of a Java-side value; none for null.</summary>
    public static string? TypeOf(object? value) => value switch
    {
        null => null,
        bool => JavaTypes.Boolean,
        int => JavaTypes.Int,
        long => JavaTypes.Long,
        float => JavaTypes.Float,
        double => JavaTypes.Double,
        string => JavaTypes.String,
        JavaProxy p => p.InterfaceName,
        _ => JavaRuntime.ClassOf(value, null)?.Name
            ?? throw new InvalidOperationException($"A C# {value.GetType().Name} is no object of a defined Java class."),
    };

    /// <summary>A C# argument as its Java value and Java type (none for null).</summary>
    public static (object? Value, string? Type) FromCSharp(object? arg) => arg switch
    {
        null => (null, null),
        JavaObject o => (o.Target, o.ClassName),
        bool or int or long or float or double or string or JavaProxy => (arg, TypeOf(arg)),
        _ => throw new ArgumentException($"An argument of C# type {arg.GetType().Name} has no Java type."),
    };

    /// <summary>The Java result type a C# result type asks for; none means any reference type.</summary>
    public static string? Requested(Type type)
    {
        if (type == typeof(void)) return JavaTypes.Void;
        if (type == typeof(bool)) return JavaTypes.Boolean;
        if (type == typeof(int)) return JavaTypes.Int;
        if (type == typeof(long)) return JavaTypes.Long;
        if (type == typeof(float)) return JavaTypes.Float;
        if (type == typeof(double)) return JavaTypes.Double;
        if (type == typeof(string)) return JavaTypes.String;
        if (type == typeof(JavaObject)) return null;
        throw new NotSupportedException($"Java results cannot be read as {type.Name}; use bool, int, long, float, double, string or JavaObject.");
    }

    /// <summary>Whether a declared Java type serves the requested one (none: any reference type).</summary>
    public static bool Serves(string declared, string? requested) =>
        requested == null ? declared != JavaTypes.Void && !JavaTypes.IsPrimitive(declared) : declared == requested;

    /// <summary>The Java type a C# parameter or result type stands for in the call log.</summary>
    public static string ForCSharpType(Type type)
    {
        if (type == typeof(void)) return JavaTypes.Void;
        if (type == typeof(bool)) return JavaTypes.Boolean;
        if (type == typeof(int)) return JavaTypes.Int;
        if (type == typeof(long)) return JavaTypes.Long;
        if (type == typeof(float)) return JavaTypes.Float;
        if (type == typeof(double)) return JavaTypes.Double;
        if (type == typeof(string)) return JavaTypes.String;
        return JavaTypes.Object;
    }

    /// <summary>Throws when a simulated member hands back a value that is not of its declared type.</summary>
    public static void Check(object? value, string declared, string className, string member)
    {
        var ok = declared switch
        {
            JavaTypes.Void => true,
            JavaTypes.Boolean => value is bool,
            JavaTypes.Int => value is int,
            JavaTypes.Long => value is long,
            JavaTypes.Float => value is float,
            JavaTypes.Double => value is double,
            JavaTypes.String => value is null or string,
            JavaTypes.Object => value is null or string or JavaProxy || JavaRuntime.ClassOf(value, null) != null,
            _ => value is null or JavaProxy || (value is not string && JavaRuntime.ClassOf(value, declared) != null),
        };
        if (!ok)
            throw new InvalidOperationException(
                $"{className}.{member} is declared {declared} but gave a C# {value?.GetType().Name ?? "null"}.");
    }

    /// <summary>A Java value as the C# result type; objects come wrapped in a new <see cref="JavaObject"/>.</summary>
    public static T? ToCSharp<T>(object? value, string declared)
    {
        if (typeof(T) != typeof(JavaObject)) return (T?)value;
        if (value == null) return default;
        return (T)(object)Wrap(value, declared);
    }

    /// <summary>Wraps a Java-side object for C#.</summary>
    public static JavaObject Wrap(object value, string? declared)
    {
        switch (value)
        {
            case string: return new JavaObject(value, JavaTypes.String, JavaRuntime.Find(JavaTypes.String));
            case JavaProxy p: return new JavaObject(value, p.InterfaceName, null);
        }
        var cls = JavaRuntime.ClassOf(value, declared)
            ?? throw new InvalidOperationException($"A C# {value.GetType().Name} is no object of a defined Java class.");
        return new JavaObject(value, cls.Name, cls);
    }
}
