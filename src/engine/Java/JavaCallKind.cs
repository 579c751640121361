namespace GameEngine.Java;

/// <summary>What kind of crossing a <see cref="JavaCall"/> records.</summary>
public enum JavaCallKind
{
    /// <summary>A static method of a Java class, called from C#.</summary>
    Static,
    /// <summary>A method of a Java object, called from C#.</summary>
    Instance,
    /// <summary>A Java constructor, called from C#; the method is "&lt;init&gt;".</summary>
    Constructor,
    /// <summary>A static field read from C#; the method is the field's name.</summary>
    StaticField,
    /// <summary>The Java side calling a method of a C# proxy; the class is the proxy's interface.</summary>
    Callback,
}
