namespace GameEngine.Java;

/// <summary>
/// Java type names as the bridge spells them in signatures, errors and the call log.
/// Classes and interfaces go by their full dotted name.
/// </summary>
public static class JavaTypes
{
    public const string Void = "void";
    public const string Boolean = "boolean";
    public const string Int = "int";
    public const string Long = "long";
    public const string Float = "float";
    public const string Double = "double";
    public const string String = "java.lang.String";
    public const string Object = "java.lang.Object";

    /// <summary>Whether the type is one of the primitive types this bridge carries.</summary>
    public static bool IsPrimitive(string type) => type is Boolean or Int or Long or Float or Double;
}
