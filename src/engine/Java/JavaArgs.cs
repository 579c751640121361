namespace GameEngine.Java;

/// <summary>
/// The Java arguments a simulated Java method receives, already checked against its declared
/// parameter types, so each typed read matches what the method declared.
/// A String is a C# string, a proxy is the <see cref="JavaProxy"/>, an object of a simulated
/// class is that class's C# object.
/// </summary>
public sealed class JavaArgs
{
    private readonly object?[] _values;

    internal JavaArgs(object?[] values) => _values = values;

    /// <summary>How many arguments there are.</summary>
    public int Count => _values.Length;

    /// <summary>The raw Java value at the position.</summary>
    public object? this[int index] => _values[index];

    public bool Bool(int index) => (bool)_values[index]!;
    public int Int(int index) => (int)_values[index]!;
    public long Long(int index) => (long)_values[index]!;
    public float Float(int index) => (float)_values[index]!;
    public double Double(int index) => (double)_values[index]!;

    /// <summary>A String argument; none for a Java null.</summary>
    public string? String(int index) => (string?)_values[index];

    /// <summary>A proxy argument (passed for an interface type); none for a Java null.</summary>
    public JavaProxy? Proxy(int index) => (JavaProxy?)_values[index];

    /// <summary>
    /// An object argument of a simulated class, as its C# object; none for a Java null.
    /// Throws <see cref="InvalidCastException"/> when the object is of another type.
    /// </summary>
    public T? Object<T>(int index) where T : class => (T?)_values[index];
}
