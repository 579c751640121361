/*
 * Boxes a C# double as a Java object, so a getter can return either an amount or null.
 */
using GameEngine.Java;

namespace DeviceSim.Android;

/// <summary>A boxed Java double (<c>java.lang.Double</c>) with <c>doubleValue()</c>.</summary>
public sealed class JavaDouble
{
    public const string ClassName = "java.lang.Double";

    public JavaDouble(double value) => Value = value;

    public double Value { get; }

    internal static void Define()
    {
        // Keeps the existing class when Install runs again.
        if (JavaRuntime.IsDefined(ClassName)) return;
        JavaRuntime.Define<JavaDouble>(ClassName, b => b.Method("doubleValue", JavaTypes.Double, [], (self, _) => self.Value));
    }
}
