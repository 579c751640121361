namespace GameEngine.Java;

/// <summary>
/// No method of the name, argument types and result type (or several equally good ones) on a
/// Java class or on a proxy's interface. The message names class, method and signature.
/// </summary>
public sealed class JavaNoSuchMethodException : JavaException
{
    public JavaNoSuchMethodException(string className, string methodName, string signature, string detail)
        : base("java.lang.NoSuchMethodError", $"{detail}: {className}.{signature}")
    {
        ClassName = className;
        MethodName = methodName;
        Signature = signature;
    }

    /// <summary>The class or interface searched.</summary>
    public string ClassName { get; }

    /// <summary>The method name asked for.</summary>
    public string MethodName { get; }

    /// <summary>The signature asked for, e.g. "initSDK(java.lang.String, null) : void".</summary>
    public string Signature { get; }
}
