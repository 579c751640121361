namespace GameEngine.Java;

/// <summary>A declared Java method or constructor of a simulated class.</summary>
internal sealed class JavaMember
{
    public JavaMember(string name, string returnType, string[] parameterTypes, Func<object?, JavaArgs, object?> body)
    {
        Name = name;
        ReturnType = returnType;
        ParameterTypes = parameterTypes;
        Body = body;
    }

    public string Name { get; }
    public string ReturnType { get; }
    public string[] ParameterTypes { get; }
    public Func<object?, JavaArgs, object?> Body { get; }

    /// <summary>
    /// How well the argument types fit: -1 when they do not; higher for more exact matches.
    /// A null argument fits any reference type; java.lang.Object takes any reference and is the
    /// least specific choice.
    /// </summary>
    public int Fit(string?[] argumentTypes)
    {
        if (argumentTypes.Length != ParameterTypes.Length) return -1;
        var score = 0;
        for (var i = 0; i < argumentTypes.Length; i++)
        {
            var p = ParameterTypes[i];
            var a = argumentTypes[i];
            if (a == null)
            {
                if (JavaTypes.IsPrimitive(p)) return -1;
                if (p != JavaTypes.Object) score += 1; // as in Java, the more specific type wins
            }
            else if (a == p) score += 2;
            else if (p == JavaTypes.Object && !JavaTypes.IsPrimitive(a)) score += 1;
            else return -1;
        }
        return score;
    }
}
