namespace GameEngine.Java;

/// <summary>
/// Base of a C# object that implements a Java interface. Pass it as an argument and the Java
/// side sees an object of that interface; the Java side calls its methods by their Java names,
/// on whatever Java thread it likes, so a subclass declares one C# method per interface method
/// with the Java name and matching parameters (bool, int, long, float, double, string, and
/// <see cref="JavaObject"/> for a Java object). An interface method without such a C# method
/// fails on the Java side with <see cref="JavaNoSuchMethodException"/>; toString, hashCode and
/// equals answer as java.lang.Object's unless the subclass declares them.
/// </summary>
public abstract class JavaProxy
{
    /// <summary>Makes a proxy for the Java interface of the full name.</summary>
    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The Java interface this proxy implements.</summary>
    public string InterfaceName { get; }
}
