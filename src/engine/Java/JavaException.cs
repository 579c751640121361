namespace GameEngine.Java;

/// <summary>
/// An exception raised on the Java side, carried across the bridge to the caller.
/// Simulated Java classes throw it (or a subclass) to fail as Java would; any other exception
/// that escapes a Java method reaches the caller wrapped as a "java.lang.RuntimeException".
/// Messages name classes, methods and types, never argument values.
/// </summary>
public class JavaException : Exception
{
    /// <summary>Makes an exception of the named Java throwable type.</summary>
    public JavaException(string javaType, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        JavaType = javaType;
    }

    /// <summary>The Java throwable's class name, e.g. "java.lang.IllegalStateException".</summary>
    public string JavaType { get; }
}
