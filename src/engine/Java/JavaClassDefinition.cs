namespace GameEngine.Java;

/// <summary>
/// A simulated Java class as registered: its members by name. Immutable once registered, so
/// lookups need no lock.
/// </summary>
internal sealed class JavaClassDefinition
{
    public JavaClassDefinition(string name, Type? instanceType,
        Dictionary<string, List<JavaMember>> statics, Dictionary<string, List<JavaMember>> methods,
        List<JavaMember> constructors, Dictionary<string, JavaStaticField> fields)
    {
        Name = name;
        InstanceType = instanceType;
        Statics = statics;
        Methods = methods;
        Constructors = constructors;
        Fields = fields;
    }

    public string Name { get; }

    /// <summary>The C# type of this class's objects on the Java side; none for a class of statics only.</summary>
    public Type? InstanceType { get; }

    public Dictionary<string, List<JavaMember>> Statics { get; }
    public Dictionary<string, List<JavaMember>> Methods { get; }
    public List<JavaMember> Constructors { get; }
    public Dictionary<string, JavaStaticField> Fields { get; }
}
