namespace GameEngine.Java;

/// <summary>No static field of the name and type on a Java class.</summary>
public sealed class JavaNoSuchFieldException : JavaException
{
    public JavaNoSuchFieldException(string className, string fieldName, string type)
        : base("java.lang.NoSuchFieldError", $"No static field {className}.{fieldName} : {type}")
    {
        ClassName = className;
        FieldName = fieldName;
    }

    /// <summary>The class searched.</summary>
    public string ClassName { get; }

    /// <summary>The field asked for.</summary>
    public string FieldName { get; }
}
