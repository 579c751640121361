namespace GameEngine.Java;

/// <summary>A declared static field of a simulated class, read anew on each access.</summary>
internal sealed record JavaStaticField(string Name, string Type, Func<object?> Read);
