namespace GameEngine.Java;

/// <summary>A Java class that is not present (as on a device without the library that brings it).</summary>
public sealed class JavaClassNotFoundException : JavaException
{
    public JavaClassNotFoundException(string className)
        : base("java.lang.ClassNotFoundException", $"Java class not found: {className}")
    {
        ClassName = className;
    }

    /// <summary>The class that was looked up.</summary>
    public string ClassName { get; }
}
