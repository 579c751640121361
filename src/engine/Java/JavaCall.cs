namespace GameEngine.Java;

/// <summary>
/// One entry of the bridge's call log: class, method, Java argument types, result type and
/// thread. It never holds argument or result values.
/// </summary>
public sealed class JavaCall
{
    internal JavaCall(JavaCallKind kind, string className, string method, IReadOnlyList<string> argumentTypes, string returnType)
    {
        Kind = kind;
        ClassName = className;
        Method = method;
        ArgumentTypes = argumentTypes;
        ReturnType = returnType;
        ThreadId = Environment.CurrentManagedThreadId;
    }

    public JavaCallKind Kind { get; }

    /// <summary>The Java class, or for <see cref="JavaCallKind.Callback"/> the proxy's interface.</summary>
    public string ClassName { get; }

    /// <summary>The method name ("&lt;init&gt;" for a constructor, the field name for a static field).</summary>
    public string Method { get; }

    /// <summary>
    /// The Java parameter types of the method that ran (declared types, so a null argument shows
    /// the type it was passed as).
    /// </summary>
    public IReadOnlyList<string> ArgumentTypes { get; }

    /// <summary>The Java result type ("void" when there is none).</summary>
    public string ReturnType { get; }

    /// <summary>The managed id of the thread the call was made on.</summary>
    public int ThreadId { get; }

    /// <summary>Method and argument types, e.g. "startPay(java.lang.String, java.lang.String)".</summary>
    public string Signature => $"{Method}({string.Join(", ", ArgumentTypes)})";

    public override string ToString() => $"{Kind} {ClassName}.{Signature} : {ReturnType} [thread {ThreadId}]";
}
